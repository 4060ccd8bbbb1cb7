/*
 * Fakes an outline by drawing the same string in the dark colour at five small offsets, then once
 * in the light colour at the true position.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameApp;

/// <summary>Overlay lines that read on any background: light text in a dark outline.</summary>
internal static class OverlayText
{
    public static readonly Color Fill = new(1f, 1f, 0.94f, 1f);
    public static readonly Color Edge = new(0.05f, 0.05f, 0.08f, 1f);

    private static readonly Vector2[] EdgeOffsets = [new(-1.5f, 0f), new(1.5f, 0f), new(0f, -1.5f), new(0f, 1.5f), new(1.5f, -1.5f)];

    public static void Draw(string text, Vector2 position, int size)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var offset in EdgeOffsets) Graphics.DrawOverlayText(text, position + offset, size, Edge);
        // Comes last so that the light text covers the dark copies where they overlap.
        Graphics.DrawOverlayText(text, position, size, Fill);
    }
}
