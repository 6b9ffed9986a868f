using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Scenes;

/// <summary>Small builders for UI objects, so scene code reads as layout rather than plumbing.</summary>
internal static class UiKit
{
    public static readonly Color Cream = Color.Hex(0xFFF6E0);
    public static readonly Color Gold = Color.Hex(0xFFD45A);
    public static readonly Color Ink = Color.Hex(0x3B2412);

    public static GameObject Node(GameObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        var o = parent.AddChild(name);
        var u = o.AddComponent<UiElement>();
        u.anchor = anchor;
        u.offset = offset;
        u.size = size;
        return o;
    }

    public static GameObject Picture(GameObject parent, string name, Sprite sprite, Vec2 anchor, Vec2 offset, Vec2 size,
        Color? tint = null, bool keepAspect = true)
    {
        var o = Node(parent, name, anchor, offset, size);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = tint ?? Color.White;
        img.preserveAspect = keepAspect;
        return o;
    }

    public static Label Text(GameObject parent, string name, string text, Vec2 anchor, Vec2 offset, Vec2 size,
        float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, anchor, offset, size);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Cream;
        l.align = align;
        return l;
    }

    /// <summary>A pill button with a centred label as its child 0.</summary>
    public static Button TextButton(GameObject parent, string name, string text, Vec2 anchor, Vec2 offset, Vec2 size,
        Sprite face, float fontSize = 52)
    {
        var o = Picture(parent, name, face, anchor, offset, size, keepAspect: false);
        var b = o.AddComponent<Button>();
        Text(o, name + "Text", text, new Vec2(0.5f, 0.5f), new Vec2(0, 6), size, fontSize);
        return b;
    }

    /// <summary>
    /// Makes a picture take the pointer without acting on it, so a veil over the screen stops taps from
    /// reaching the buttons beneath while still letting components see every press. The keyboard focus
    /// stays on what is drawn over the veil, as the pointer does.
    /// </summary>
    public static GameObject Blocker(GameObject picture)
    {
        var b = picture.AddComponent<Button>();
        b.focusable = false;
        b.showsPress = false;
        picture.Ui!.modal = true;
        return picture;
    }

    /// <summary>
    /// A screen of its own over everything (the leaderboard, the name entry): a root drawn as an overlay above the
    /// scene's UI, replacing one of the same name, with a veil over the screen that takes the pointer, so a tap on
    /// it never also presses a button beneath. Returns the root and the veil, under which the screen's board goes.
    /// </summary>
    public static (GameObject Root, GameObject Veil) OverlayScreen(string name)
    {
        Objects.Destroy(Objects.Find(name));
        var root = GameRuntime.Current.Spawn(name);
        var ui = root.AddComponent<UiRoot>();
        ui.renderMode = RenderMode.ScreenSpaceOverlay;
        ui.sortingOrder = 50;
        var veil = Blocker(Picture(root, name + "Veil", Assets.ArtSets.Solid, new Vec2(0.5f, 0.5f), Vec2.Zero,
            new Vec2(6000, 6000), new Color(0.1f, 0.06f, 0.03f, 0.6f), keepAspect: false));
        return (root, veil);
    }

    /// <summary>A round button with an icon child.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite face, Sprite icon, Vec2 anchor, Vec2 offset,
        float diameter)
    {
        var o = Picture(parent, name, face, anchor, offset, new Vec2(diameter, diameter));
        var b = o.AddComponent<Button>();
        Picture(o, name + "Icon", icon, new Vec2(0.5f, 0.5f), new Vec2(0, 4), new Vec2(diameter * 0.62f, diameter * 0.62f));
        return b;
    }
}
