using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The privacy policy, in full and inside the game: pages of text (drawn from assets/policy/privacy-policy.txt
/// by tools/policy-pages.sh) on a paper panel over a dim veil, turned with a back and a next arrow, and a close
/// button that returns to the privacy notice. Nothing here leaves the game, so no grown-up check stands before it.
/// Built when opened and gone when closed, like the grown-up check, so the title's scene is the same without it.
/// </summary>
public sealed class PolicyPanel : Component
{
    /// <summary>The object that carries the panel while it is shown.</summary>
    public const string ObjectName = "policy_canvas";

    /// <summary>The sprite sheet of the panel and its pages ("page1", "page2", …).</summary>
    public const string Sheet = "policy";

    /// <summary>Above the privacy notice (100 to 102), below the grown-up check.</summary>
    public const int Order = 110;

    private SceneObject? _page, _back, _next;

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

    /// <summary>Shows the policy at its first page (once: a second request while it is shown is ignored).</summary>
    public static void Open(Component from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var world = from.World;
        if (world.Objects.Any(o => o.Name == ObjectName && o.Exists))
        {
            return;
        }
        world.Create(ObjectName).Add(new PolicyPanel());
    }

    protected override void Awake()
    {
        var dim = Part("policy_dim", Vector2.Zero, GrownUpCheck.Sheet, "dim", 0, Vector2.One);
        dim.SetLocalScale(9.8f, 5.6f);
        Part("policy_panel", Vector2.Zero, Sheet, "panel", 1, new Vector2(8.8f, 5.2f));
        _page = Part("policy_page", new Vector2(0, 0.1f), Sheet, "page1", 2, null);
        _back = Part("policy_back", new Vector2(-3.5f, -2.15f), Sheet, "back", 3, new Vector2(0.8f, 0.8f), nameof(policy_back));
        _next = Part("policy_next", new Vector2(3.5f, -2.15f), Sheet, "next", 3, new Vector2(0.8f, 0.8f), nameof(policy_next));
        Part("policy_close", new Vector2(4.0f, 2.2f), Sheet, "close", 3, new Vector2(0.8f, 0.8f), nameof(policy_close));
        Show(1);
    }

    private SceneObject Part(string name, Vector2 at, string sheet, string frame, int order, Vector2? hit, string? handler = null)
    {
        var o = World.Create(name, Owner);
        o.SetLocalPosition(at.X, at.Y);
        o.Add(new Sprite { Sheet = sheet, Frame = frame, Order = Order + order });
        if (hit is { } size)
        {
            o.Add(new BoxCollider { Size = size }); // the veil and the panel take the taps meant for the notice behind
        }
        if (handler != null)
        {
            o.Add(new Button { Target = Owner, ReleaseMethod = handler });
        }
        return o;
    }

    public void policy_next() => Show(Current + 1);

    public void policy_back() => Show(Current - 1);

    public void policy_close() => Destroy(Owner);

    private void Show(int number)
    {
        var pages = Pages;
        Current = Math.Clamp(number, 1, pages);
        _page!.Require<Sprite>().Frame = $"page{Current}";
        _back!.SetActive(Current > 1);
        _next!.SetActive(Current < pages);
    }
}
