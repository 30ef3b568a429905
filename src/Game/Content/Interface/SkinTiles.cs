using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;
using DoughDash.Game.UI;
using static DoughDash.Game.Content.Interface.UiKit;

namespace DoughDash.Game.Content.Interface;

/// <summary>
/// The pictures on the skin shop's tiles: each tile shows its own skin (a donut's dough and icing, a hand's skin
/// tone, nails, jewellery and tattoos) in the colours the runner wears it in, so the worn tile and the preview agree.
/// </summary>
internal static class SkinTiles
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Rgba GoldJewel = new(255, 200, 60);
    private static readonly Rgba BlueJewel = new(120, 220, 255);
    private static readonly Rgba TattooInk = new(60, 60, 120);

    /// <summary>A donut skin: its dough ring with its icing on top.</summary>
    public static void Donut(UiKit kit, SceneObject tile, SkinCatalog.DonutSkin skin)
    {
        kit.Image(tile, "Dough", Middle, Vector2.Zero, At(130, 130), skin.Dough, sprite: "donut");
        kit.Image(tile, "Icing", Middle, Vector2.Zero, At(108, 108), skin.Icing, sprite: "donut");
    }

    /// <summary>Hand skin <paramref name="index"/>, drawn as the preview hand is, at tile size.</summary>
    public static void Hand(UiKit kit, SceneObject tile, int index)
    {
        var look = HandManager.LookOf(index);
        var skin = look.ChangedSkin ? HandModel.ChangedSkin : HandModel.DefaultSkin;
        var nail = look.RedNails ? HandModel.RedNails : HandModel.WhiteNails;
        // The preview hand's 300×360 layout at 0.38 of its size, its centre lifted so the hand fills the tile.
        const float k = 0.38f;
        var hand = kit.Box(tile, "Hand", Middle, At(4, 8), At(300 * k, 360 * k));
        Vector2 P(float x, float y) => At(x * k, y * k);
        kit.Image(hand, "Palm", Middle, P(0, 60), P(200, 200), skin).CornerRadius = 60f * k;
        float[] fingerX = [-72, -24, 24, 72];
        float[] fingerLength = [120, 150, 145, 115];
        for (var f = 0; f < 4; f++)
        {
            kit.Image(hand, $"Finger{f}", Middle, P(fingerX[f], -40 - fingerLength[f] / 2f), P(44, fingerLength[f] + 40), skin).CornerRadius = 22f * k;
            kit.Image(hand, $"Nail{f}", Middle, P(fingerX[f], -40 - fingerLength[f] - 2), P(32, 36), nail).CornerRadius = 14f * k;
        }
        var thumb = kit.Image(hand, "Thumb", Middle, P(-125, 50), P(44, 130), skin);
        thumb.CornerRadius = 22f * k;
        thumb.Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        var thumbNail = kit.Image(hand, "ThumbNail", Middle, P(-150, 5), P(30, 32), nail);
        thumbNail.Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        if (look.IndexRing) kit.Image(hand, "IndexFingerRing", Middle, P(-72, -60), P(56, 22), GoldJewel, ImageShape.Rectangle);
        if (look.ThumbRing) kit.Image(hand, "ThumbRing", Middle, P(-118, 40), P(56, 22), GoldJewel, ImageShape.Rectangle);
        if (look.LowerBangle) kit.Image(hand, "LowerBangle", Middle, P(0, 175), P(210, 30), BlueJewel);
        if (look.UpperBangle) kit.Image(hand, "UpperBangle", Middle, P(0, 140), P(210, 26), GoldJewel);
        if (look.Tattoos)
        {
            kit.Image(hand, "Tattoo1", Middle, P(-40, 40), P(60, 60), TattooInk, sprite: "star");
            kit.Image(hand, "Tattoo2", Middle, P(40, 90), P(54, 54), TattooInk, sprite: "star");
        }
    }

    /// <summary>
    /// Marks a tab's button as the open one: a dark frame round it and a pointer under it, both inside the tab's
    /// own group so they show exactly while the tab does. Built before the button, so they lie under it.
    /// </summary>
    public static void TabMark(UiKit kit, SceneObject tab, Vector2 anchor, Vector2 buttonAt, Vector2 buttonSize)
    {
        var frame = kit.Image(tab, "ActiveFrame", anchor, buttonAt, buttonSize + At(24, 24), Ink);
        frame.CornerRadius = MathF.Min(buttonSize.X, buttonSize.Y) * 0.3f + 12f;
        var pointer = kit.Image(tab, "ActivePointer", anchor, buttonAt + At(0, buttonSize.Y / 2f + 28f), At(60, 44), Ink, sprite: "arrow");
        pointer.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
    }
}
