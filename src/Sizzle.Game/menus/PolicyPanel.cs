using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The privacy policy, in full and inside the game: pages of text (drawn from assets/policy/privacy-policy.txt
/// by tools/policy-pages.sh) on a paper panel over a dim veil, turned with a back and a next arrow, and a close
/// button that returns to the privacy notice. Nothing here leaves the game, so no grown-up check stands before it.
/// </summary>
public sealed class PolicyPanel : Component
{
    /// <summary>The sprite sheet of the panel and its pages ("page1", "page2", …).</summary>
    public const string Sheet = "policy";

    /// <summary>The sprite that shows the current page.</summary>
    public SceneObject? page { get; set; }

    /// <summary>The arrows; each is hidden where there is no page to turn to.</summary>
    public SceneObject? back { get; set; }
    public SceneObject? next { get; set; }

    /// <summary>The page shown, from 1.</summary>
    public int Current { get; private set; } = 1;

    /// <summary>How many pages the policy has: as many as the sheet holds, counted from page1.</summary>
    public int Pages
    {
        get
        {
            var n = 0;
            while (World.Frames.Has(Sheet, $"page{n + 1}"))
            {
                n++;
            }
            return Math.Max(1, n);
        }
    }

    /// <summary>Shows the panel at its first page.</summary>
    public void Open()
    {
        Owner.SetActive(true);
        Show(1);
    }

    public void policy_next() => Show(Current + 1);

    public void policy_back() => Show(Current - 1);

    public void policy_close() => Owner.SetActive(false);

    private void Show(int number)
    {
        var pages = Pages;
        Current = Math.Clamp(number, 1, pages);
        page!.Require<Sprite>().Frame = $"page{Current}";
        back!.SetActive(Current > 1);
        next!.SetActive(Current < pages);
    }
}
