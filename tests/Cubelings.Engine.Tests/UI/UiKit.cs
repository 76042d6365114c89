/*
 * Builds the scene pieces the interface tests share: a headless host, a canvas, boxes, buttons and
 * a tap. A test makes the host first, then a canvas from its runtime, and hangs boxes below that;
 * the button builder goes through the centred box, which goes through the general one.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.UI;

/// <summary>Small builders for interface tests.</summary>
internal static class UiKit
{
    /// <summary>
    /// The fixed seed and frame length make each run repeatable; sixty steps are one second.
    /// </summary>
    public static HeadlessHost Host() => new(seed: 1, frameSeconds: 1f / 60f);

    public static UiRect Canvas(Runtime rt, string name, int order = 0)
    {
        var r = UiRect.Create(rt, name);
        r.Object.AddComponent<Canvas>().SortOrder = order;
        return r;
    }

    /// <summary>An element placed by anchors, pivot, anchored position and size delta.</summary>
    public static UiRect Box(UiRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var r = UiRect.Create(parent.Runtime, name, parent.Object);
        r.SetAnchors(anchorMin, anchorMax);
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = sizeDelta;
        return r;
    }

    /// <summary>A centred box of a size at a screen-space offset from the parent's centre.</summary>
    public static UiRect Box(UiRect parent, string name, Vector2 center, Vector2 size) =>
        Box(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), center, size);

    public static Button Button(UiRect parent, string name, Vector2 center, Vector2 size, List<string> clicks)
    {
        var r = Box(parent, name, center, size);
        r.Object.AddComponent<Image>();
        var b = r.Object.AddComponent<Button>();
        // The button's name is logged, so several buttons can share one list.
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// The tap is only queued until the step, so its effects can be asserted once this returns.
    /// </summary>
    public static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Runtime.Input.QueueTap(at);
        host.Step();
    }

    public static Vector2 Mid(Runtime rt) => rt.ScreenSize / 2;
}
