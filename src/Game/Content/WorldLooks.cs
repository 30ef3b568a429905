/*
 * Turns palette entries into Material references once, in the constructor, so that world-building
 * code picks a material by property and needs no palette key or colour of its own.
 * WorldBuilder.Build creates one instance before anything else and passes it on to the runner, the
 * donut templates, the track kit and the ground. Material is a reference type, so a change to one
 * of these objects shows on everything that uses it. Several properties are arrays whose index
 * carries the meaning, so the order of their entries matters as much as the colours.
 */
using DoughDash.Engine.Animation;
using DoughDash.Engine.Rendering;

namespace DoughDash.Game.Content;

/// <summary>The shared materials of the world, taken from the scene's palette so every copy uses the same ones.</summary>
internal sealed class WorldLooks
{
    /// <summary>
    /// The position here is the juice colour number used in the palette key and in Juice. Keep the
    /// number of entries equal to WorldCatalog.JuiceColourCount, which is 4, giving valid numbers 0
    /// to 3.
    /// </summary>
    private static readonly Rgba[] JuiceColours = [new(255, 96, 146), new(112, 62, 38), new(255, 247, 224), new(96, 122, 255)];

    /// <summary>
    /// Fills every property in one pass. The key strings in here are all different, so a new entry
    /// needs a key of its own, even when its colour repeats an existing one.
    /// </summary>
    public WorldLooks(Palette p)
    {
        RawDough = p.Get("dough-raw", new(255, 214, 152));
        Fried = p.Get("dough-fried", new(196, 122, 48));
        // Sized from the colour table, so the loop below covers exactly its entries: keys
        // "juice-0" to "juice-3".
        Juice = new Material[JuiceColours.Length];
        for (var i = 0; i < Juice.Length; i++) Juice[i] = p.Get("juice-" + i, JuiceColours[i]);
        var skins = SkinCatalog.DonutSkins;
        SkinDough = new Material[skins.Length];
        SkinIcing = new Material[skins.Length];
        SkinSprinkle = new Material[skins.Length];
        // The slot is the skin's position in DonutSkins, while the key uses the skin's own Index.
        // A skin with Index 7 at position 2, for example, is fetched as "skin-dough-7" and stored
        // in SkinDough[2]. The three arrays stay parallel, and an empty catalog leaves them empty.
        for (var i = 0; i < skins.Length; i++)
        {
            SkinDough[i] = p.Get("skin-dough-" + skins[i].Index, skins[i].Dough);
            SkinIcing[i] = p.Get("skin-icing-" + skins[i].Index, skins[i].Icing);
            SkinSprinkle[i] = p.Get("skin-sprinkle-" + skins[i].Index, skins[i].Sprinkle);
        }

        Cream = p.Get("cream", new(255, 196, 214));
        KiwiSkin = p.Get("kiwi", new(118, 196, 58));
        KiwiFlesh = p.Get("kiwi-flesh", new(214, 240, 140));
        Cherry = p.Get("cherry", new(222, 22, 52));
        Stem = p.Get("stem", new(64, 128, 40));
        Pine = p.Get("pineapple", new(255, 210, 62));
        Choc = p.Get("chocolate", new(74, 42, 26));
        Coconut = p.Get("coconut", new(250, 248, 240));
        Nut = p.Get("nut", new(192, 132, 72));
        // Same colour as White and ChefHat but under a separate key, so each can be recoloured by
        // itself.
        Sugar = p.Get("sugar", new(255, 255, 255));
        Sprinkles = [p.Get("sprinkle-red", new(255, 70, 90)), p.Get("sprinkle-yellow", new(255, 220, 60)),
                     p.Get("sprinkle-blue", new(70, 170, 255)), p.Get("sprinkle-green", new(90, 220, 120))];
        Plate = p.Get("plate", new(246, 246, 252));
        Wing = p.Get("wing", new(250, 252, 255));
        Poop = p.Get("poop", new(124, 76, 44));
        Horn = p.Get("horn", new(255, 214, 92));
        Mane = p.Get("mane", new(255, 120, 210));
        Eye = p.Get("eye", new(30, 30, 40));
        White = p.Get("white", new(255, 255, 255));

        // HandModel.Build is given the palette itself, not this object, so check it too before
        // renaming a hand key.
        HandSkin = p.Get("hand-skin", new(242, 192, 160));
        HandNail = p.Get("hand-nail", new(250, 250, 250));
        Gold = p.Get("gold", new(250, 200, 60));
        Tattoo = p.Get("tattoo", new(50, 60, 110));
        Magnet = p.Get("magnet", new(230, 40, 50));
        Steel = p.Get("steel", new(210, 215, 225));
        // The fourth value is alpha: 140 of 255, about 55% opaque.
        MagnetAura = p.Get("magnet-aura", new(120, 200, 255, 140));
        // Unlit is set on the material object, so it holds for each mesh that uses it, without a
        // setting per mesh.
        MagnetAura.Unlit = true;

        Track = p.Get("track", new(190, 204, 255));
        TrackBand = p.Get("track-band", new(206, 218, 255));
        TrackEdge = p.Get("track-edge", new(255, 128, 170));
        LaneMark = p.Get("lane-mark", new(255, 255, 255));
        Grass = p.Get("grass", new(156, 220, 130));
        Pavement = p.Get("pavement", new(255, 226, 196));
        Awnings = [p.Get("awning-0", new(255, 110, 150)), p.Get("awning-1", new(90, 190, 230)), p.Get("awning-2", new(255, 190, 60))];
        CheckerDark = p.Get("checker-dark", new(48, 44, 60));
        Trunk = p.Get("trunk", new(146, 98, 62));
        Leaves = [p.Get("leaves-0", new(92, 190, 92)), p.Get("leaves-1", new(128, 212, 100)), p.Get("leaves-2", new(255, 170, 200))];
        // Four walls against three roofs and three leaf colours: index 3 is valid here but out of
        // range in Roofs and Leaves, so limit an index by the array it is used on.
        Walls = [p.Get("wall-0", new(255, 204, 214)), p.Get("wall-1", new(202, 230, 255)), p.Get("wall-2", new(255, 240, 180)), p.Get("wall-3", new(210, 252, 222))];
        Roofs = [p.Get("roof-0", new(240, 112, 120)), p.Get("roof-1", new(120, 150, 240)), p.Get("roof-2", new(255, 160, 80))];
        Window = p.Get("window", new(120, 180, 240));
        Crate = p.Get("crate", new(238, 188, 118));

        FlatGate = p.Get("gate-flat", new(80, 176, 255));
        HoleGate = p.Get("gate-hole", new(168, 108, 255));
        FryGate = p.Get("gate-fry", new(255, 136, 40));
        Oil = p.Get("oil", new(238, 180, 40));
        Pit = p.Get("pit", new(52, 40, 66));
        Hazard = p.Get("hazard", new(255, 216, 0));
        Wood = p.Get("wood", new(214, 162, 102));
        WoodDark = p.Get("wood-dark", new(168, 108, 60));
        Police = p.Get("police", new(44, 74, 168));
        PoliceCap = p.Get("police-cap", new(22, 32, 84));
        Sell = p.Get("sell-machine", new(60, 200, 190));
        Slot = p.Get("slot", new(30, 30, 42));
        Screen = p.Get("screen", new(120, 255, 150));
        Screen.Unlit = true;
        Pad = p.Get("pad", new(255, 186, 120));
        // The palette key is "sweeper", unlike the property name; search for both when changing
        // it.
        Arm = p.Get("sweeper", new(255, 80, 110));
        AdBadge = p.Get("ad-badge", new(255, 210, 40));
        // The order is the Gate value: 0 wings, 1 poop, 2 unicorn. Reordering swaps the looks of
        // the gates.
        GateLooks = [p.Get("gate-wings", new(140, 210, 255)), p.Get("gate-poop", new(160, 104, 64)), p.Get("gate-unicorn", new(255, 140, 220))];
        // Same order and same red, green and blue as GateLooks, with alpha 90 of 255, about 35%.
        // Change both lists together so that arch and curtain match.
        GateCurtains = [p.Get("gate-wings-curtain", new(140, 210, 255, 90)), p.Get("gate-poop-curtain", new(160, 104, 64, 90)), p.Get("gate-unicorn-curtain", new(255, 140, 220, 90))];
        foreach (var m in GateCurtains) m.Unlit = true;
        Characters = [p.Get("char-0", new(255, 120, 120)), p.Get("char-1", new(255, 190, 70)), p.Get("char-2", new(110, 200, 130)),
                      p.Get("char-3", new(110, 170, 255)), p.Get("char-4", new(200, 130, 255))];
        Face = p.Get("face", new(255, 214, 180));
        ChefHat = p.Get("chef-hat", new(255, 255, 255));
    }

    /// <summary>
    /// WorldBuilder puts this first in the collector's donutMaterials, at index 0, ahead of Fried.
    /// </summary>
    public Material RawDough { get; }
    /// <summary>The fried look: <c>donutMaterials[1]</c>.</summary>
    public Material Fried { get; }
    /// <summary>
    /// Indexed by juice colour number. The property has no setter, but the elements of the shared
    /// array can still be overwritten, so treat it as read-only.
    /// </summary>
    public Material[] Juice { get; }
    /// <summary>
    /// Indexed from 0 by position in SkinCatalog.DonutSkins, as are SkinIcing and SkinSprinkle. An
    /// index into DonutCollector.Donuts does not fit here, because the skins start there only at
    /// WorldCatalog.FirstSkinIndex.
    /// </summary>
    public Material[] SkinDough { get; }
    public Material[] SkinIcing { get; }
    public Material[] SkinSprinkle { get; }

    public Material Cream { get; }
    public Material KiwiSkin { get; }
    public Material KiwiFlesh { get; }
    public Material Cherry { get; }
    public Material Stem { get; }
    public Material Pine { get; }
    public Material Choc { get; }
    public Material Coconut { get; }
    public Material Nut { get; }
    public Material Sugar { get; }
    public Material[] Sprinkles { get; }
    public Material Plate { get; }
    public Material Wing { get; }
    public Material Poop { get; }
    public Material Horn { get; }
    public Material Mane { get; }
    public Material Eye { get; }
    public Material White { get; }

    public Material HandSkin { get; }
    public Material HandNail { get; }
    public Material Gold { get; }
    public Material Tattoo { get; }
    public Material Magnet { get; }
    public Material Steel { get; }
    public Material MagnetAura { get; }

    public Material Track { get; }
    public Material TrackBand { get; }
    public Material TrackEdge { get; }
    public Material Pavement { get; }
    public Material[] Awnings { get; }
    public Material LaneMark { get; }
    public Material Grass { get; }
    public Material CheckerDark { get; }
    public Material Trunk { get; }
    public Material[] Leaves { get; }
    public Material[] Walls { get; }
    public Material[] Roofs { get; }
    public Material Window { get; }
    public Material Crate { get; }

    public Material FlatGate { get; }
    public Material HoleGate { get; }
    public Material FryGate { get; }
    public Material Oil { get; }
    public Material Pit { get; }
    public Material Hazard { get; }
    public Material Wood { get; }
    public Material WoodDark { get; }
    public Material Police { get; }
    public Material PoliceCap { get; }
    public Material Sell { get; }
    public Material Slot { get; }
    public Material Screen { get; }
    public Material Pad { get; }
    public Material Arm { get; }
    public Material AdBadge { get; }
    /// <summary>Arch colour of each rewarded gate look, by <c>Gate</c> value.</summary>
    public Material[] GateLooks { get; }
    /// <summary>The see-through curtain of each rewarded gate look, by <c>Gate</c> value.</summary>
    public Material[] GateCurtains { get; }
    /// <summary>
    /// Five colours, so valid indexes are 0 to 4.
    /// </summary>
    public Material[] Characters { get; }
    public Material Face { get; }
    public Material ChefHat { get; }
}
