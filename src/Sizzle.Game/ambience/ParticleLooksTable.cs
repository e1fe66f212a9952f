using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>The game's particle looks: fire, sparks, seasoning and smoke, as tables of emitters.</summary>
public static class ParticleLooksTable
{
    private static readonly Vector4 Clear = new(1, 1, 1, 0);

    public static IReadOnlyList<ParticlePreset> All { get; } =
    [
        new("fire", 1f, true,
        [
            new("flame", 90, 55, 0, 0.75f, 0.2f, 0.7f, 0.25f, 90, 12, new Vector2(0.75f, 0.05f), new Vector2(0, 0.4f),
                0.42f, 0.12f, new Vector4(1f, 0.86f, 0.3f, 1f), new Vector4(0.95f, 0.25f, 0.1f, 0f)),
            new("spark", 30, 10, 0, 1.0f, 0.3f, 1.2f, 0.4f, 90, 30, new Vector2(0.7f, 0.05f), new Vector2(0, -0.6f),
                0.09f, 0.03f, new Vector4(1f, 0.95f, 0.5f, 1f), new Vector4(1f, 0.5f, 0.1f, 0f)),
        ], Glow: true),
        new("sparks", 0.6f, false,
        [
            new("star", 24, 0, 18, 0.9f, 0.2f, 2.2f, 0.8f, 90, 180, new Vector2(0.15f, 0.15f), new Vector2(0, -2.5f),
                0.28f, 0.1f, new Vector4(1f, 0.9f, 0.3f, 1f), new Vector4(1f, 0.6f, 0.2f, 0f), 240),
            new("spark", 30, 0, 26, 0.7f, 0.2f, 2.8f, 1f, 90, 180, new Vector2(0.1f, 0.1f), new Vector2(0, -2f),
                0.1f, 0.04f, new Vector4(1f, 1f, 0.8f, 1f), new Vector4(1f, 0.8f, 0.3f, 0f)),
        ]), // drawn solid, not as light: outlined stars that stand out on the pale cloths and plates
        new("salt", 1f, false,
        [
            new("grain", 80, 70, 0, 0.9f, 0.2f, 0.8f, 0.3f, -90, 18, new Vector2(0.12f, 0.04f), new Vector2(0, -3f),
                0.07f, 0.06f, Vector4.One, new Vector4(1, 1, 1, 0.6f), 90),
        ]),
        new("pepper", 1f, false,
        [
            new("pepper", 80, 70, 0, 0.9f, 0.2f, 0.8f, 0.3f, -90, 18, new Vector2(0.12f, 0.04f), new Vector2(0, -3f),
                0.07f, 0.06f, Vector4.One, new Vector4(1, 1, 1, 0.6f), 90),
        ]),
        // Poured out of a shaker's cap: emitted along the shaker's turn, then falling onto the food beside and
        // below the shake point, where they end (less than half a second of fall), still plainly seen as they land.
        new("salt_pour", 1f, false,
        [
            new("grain", 90, 80, 0, 0.42f, 0.05f, 3f, 0.3f, 90, 12, new Vector2(0.06f, 0.06f), new Vector2(0, -5f),
                0.075f, 0.065f, Vector4.One, new Vector4(1, 1, 1, 0.85f), 90),
        ]),
        new("pepper_pour", 1f, false,
        [
            new("pepper", 90, 80, 0, 0.42f, 0.05f, 3f, 0.3f, 90, 12, new Vector2(0.06f, 0.06f), new Vector2(0, -5f),
                0.075f, 0.065f, Vector4.One, new Vector4(1, 1, 1, 0.85f), 90),
        ]),
        new("smoke", 1f, true,
        [
            new("smoke", 30, 6, 0, 2.2f, 0.5f, 0.35f, 0.1f, 90, 15, new Vector2(0.5f, 0.05f), new Vector2(0.05f, 0.05f),
                0.35f, 0.9f, new Vector4(1, 1, 1, 0.45f), Clear),
        ]),
        // Crumbs where a bite is taken: a small burst that falls.
        new("crumbs", 0.3f, false,
        [
            new("crumb", 24, 0, 14, 0.7f, 0.2f, 1.4f, 0.5f, 90, 70, new Vector2(0.08f, 0.08f), new Vector2(0, -5f),
                0.09f, 0.06f, Vector4.One, new Vector4(1, 1, 1, 0), 200),
        ]),
    ];
}
