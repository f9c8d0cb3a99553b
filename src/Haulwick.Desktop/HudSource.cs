/*
 * Appends a fixed dark panel and its caption to the caller's list without clearing it, so repeated
 * calls on one list accumulate.
 */
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Core;

namespace Haulwick.Desktop;

/// <summary>What the interface pass draws each frame.</summary>
internal static class HudSource
{
    public static void Fill(Engine engine, List<UiPrimitive> into)
    {
        _ = engine;
        into.Add(new UiPrimitive(UiPrimitiveKind.Rect, new Raylib_cs.Rectangle(16, 16, 430, 44), new Color(0f, 0f, 0f, 0.45f), CornerRadius: 10f));
        // Shares the panel's top and height; spans x 30 to 440, inside the panel's 16 to 446.
        into.Add(new UiPrimitive(UiPrimitiveKind.Text, new Raylib_cs.Rectangle(30, 16, 410, 44), Color.White, Text: "Haulwick demo · arrows steer, Up/Space hold", FontSize: 20f, Align: UiTextAlign.Left));
    }
}
