/*
 * Drives the headless game through the privacy policy panel, then checks the page pictures against
 * the policy text. xUnit builds the class anew for each test and disposes it afterwards, so no
 * test sees another's game. The tests that play call OpenPolicy before they read PageShown,
 * because looking up an object that does not exist throws. The last test takes no step in the game
 * and compares only files on disk.
 */
using System.Text.RegularExpressions;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The privacy policy read in the game: opened from the notice, paged with the arrows, closed back to the notice.</summary>
public sealed class PolicyPanelTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    private string PageShown => _p["policy_page"].Sprite.Frame;

    /// <summary>
    /// Searches the object list instead of using the player's indexer, so a closed panel gives
    /// false and not an exception.
    /// </summary>
    private bool PolicyShown => _p.World.Objects.Any(o => o.Name == PolicyPanel.ObjectName && o.Exists);

    private static readonly string Sprites = Path.Combine(Repo.Root, "assets", "sprites", PolicyPanel.Sheet);

    private void OpenPolicy()
    {
        _p.At(8);
        _p.Tap("privacy");
        _p.Tap("privacy_policy");
    }

    [Fact]
    public void Read_policy_shows_the_first_page_in_the_game_with_no_check_and_no_link()
    {
        OpenPolicy();
        Assert.True(PolicyShown);
        Assert.Equal("page1", PageShown);
        Assert.Null(_p.Check);
        Assert.Empty(_p.Events(EventKind.Url));
        Assert.False(_p["policy_back"].ActiveSelf);
        Assert.True(_p["policy_next"].ActiveSelf);
    }

    [Fact]
    public void The_arrows_turn_through_every_page_and_back_and_close_returns_to_the_notice()
    {
        OpenPolicy();
        // The count comes from the files, so the loop follows the policy as it grows. With three
        // pages it taps next twice, sees page2 and page3, and ends on the last page.
        var pages = Directory.GetFiles(Sprites, "page*.svg").Length;
        Assert.True(pages >= 2, "the policy should need more than one page");
        for (var n = 2; n <= pages; n++)
        {
            _p.Tap("policy_next");
            Assert.Equal($"page{n}", PageShown);
        }
        Assert.False(_p["policy_next"].ActiveSelf); // the last page has nothing after it
        _p.Tap("policy_back");
        Assert.Equal($"page{pages - 1}", PageShown);

        _p.Tap("policy_close");
        Assert.False(PolicyShown);
        Assert.True(_p["privacy_canvas"].ActiveSelf);
        _p.Tap("privacy_close");
        Assert.All(["play_button", "privacy", "rate_button"], n => Assert.True(_p[n].Button.Enabled));

        // Opened again, it starts at the first page.
        _p.Tap("privacy");
        _p.Tap("privacy_policy");
        Assert.Equal("page1", PageShown);
        Assert.Equal(0, _p.World.HandlerFailures);
    }

    [Fact]
    public void While_the_policy_is_open_the_notice_behind_it_takes_no_tap()
    {
        OpenPolicy();
        _p.Tap(_p.Session.TapPoint("privacy_close")!.Value); // where the notice's close button lies, under the policy
        Assert.True(_p["privacy_canvas"].ActiveSelf);
        Assert.True(PolicyShown);
    }

    [Fact]
    public void The_pages_hold_every_heading_and_word_of_the_policy_text_in_order()
    {
        // The pages are made from the text by tools/policy-pages.sh: a change to the text without new pages shows here.
        var text = File.ReadAllLines(Path.Combine(Repo.Root, "assets", "policy", "privacy-policy.txt"))
            .Where(l => !l.StartsWith('#') && l.Trim() != "----")
            .Select(l => l.StartsWith("= ", StringComparison.Ordinal) ? l[2..] : l);
        // Both sides are cut into single words, so where a page wraps its lines does not matter. A
        // heading "= Your data" counts as "Your", "data".
        var words = string.Join(' ', text).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Pages are read by number, since a directory listing could put page10 before page2 and
        // break the word order.
        var pages = Enumerable.Range(1, Directory.GetFiles(Sprites, "page*.svg").Length)
            .Select(n => File.ReadAllText(Path.Combine(Sprites, $"page{n}.svg")));
        // Decoding turns entities such as &amp; back into the characters of the text file. A line
        // that is wholly a page number, such as "2 / 5", is dropped because the text has no such
        // words.
        var drawn = pages.SelectMany(svg => Regex.Matches(svg, "<text [^>]*>([^<]*)</text>").Select(m => System.Net.WebUtility.HtmlDecode(m.Groups[1].Value)))
            .Where(line => !Regex.IsMatch(line, @"^\d+ / \d+$"))
            .SelectMany(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(words, drawn);
    }
}
