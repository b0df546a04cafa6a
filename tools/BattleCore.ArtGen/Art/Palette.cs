/*
 * Holds the ramps and single colours that the art classes share, so a change here shows in each
 * sheet that draws with that entry. Canvas.Fill picks a shade by light, with thresholds chosen by
 * the number of shades, so adding or removing a colour also moves the shading steps.
 */
using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>The demo's colour ramps, dark to light, each with the line it draws against other paint.</summary>
public static class Palette
{
    public static readonly Ramp Skin = new("#3b1f1a", "#8a4b38", "#c8805a", "#f0b088", "#ffd8b8");
    public static readonly Ramp Tunic = new("#0d1640", "#1e2f7a", "#2f55c0", "#4f8cf0", "#9cc8ff");
    public static readonly Ramp Cape = new("#3a0a14", "#6e1424", "#b02a30", "#e0503c", "#ff8a5a");
    public static readonly Ramp Gold = new("#3a2606", "#7a5010", "#c08a1c", "#f0c840", "#fff4a0");
    public static readonly Ramp Steel = new("#1c2030", "#4a5064", "#8a94a8", "#c8d0e0", "#ffffff");
    public static readonly Ramp Leather = new("#1e120a", "#3e2616", "#6a4226", "#94643a", "#c08a58");

    public static readonly Ramp Slime = new("#0c2a12", "#1d5a2a", "#2f9a3c", "#5cd34a", "#b8f58a");
    /// <summary>
    /// One colour shorter than Slime, so Canvas.Shade uses a different set of thresholds for the
    /// bubbles.
    /// </summary>
    public static readonly Ramp SlimeCore = new("#0c2a12", "#2a7a30", "#48b840", "#8ae860");
    public static readonly Ramp Bat = new("#1a0a24", "#3a1650", "#62288a", "#9448c0", "#c888ec");
    public static readonly Ramp BatWing = new("#1a0a24", "#4a1248", "#7a2070", "#b03890", "#e070b8");
    /// <summary>
    /// Also fills the slime's eyes; its Line colours the skeleton's sockets and teeth.
    /// </summary>
    public static readonly Ramp Bone = new("#2a2430", "#6a6070", "#a89ca8", "#dcd4d4", "#fffaf0");
    public static readonly Ramp Rags = new("#160c10", "#3a2024", "#5e343a", "#80505a");

    public static readonly Ramp Stone = new("#141018", "#2e2833", "#4f4656", "#766b7e", "#a598ac");
    /// <summary>
    /// ScorchArt reads Shades 1, 2 and 3 by index for its embers, so the ramp must keep at least
    /// four shades.
    /// </summary>
    public static readonly Ramp Lava = new("#3a0a04", "#7a1d0a", "#d8461a", "#ff9a2e", "#ffe07a");
    public static readonly Ramp Glass = new("#101828", "#2a3c58", "#5a7ca0", "#a8c8e8", "#ffffff");
    public static readonly Ramp Potion = new("#300818", "#7a1030", "#c02048", "#f04868", "#ffa0b0");
    public static readonly Ramp Emerald = new("#04241c", "#0a5a44", "#14a070", "#40e0a0", "#c0ffe8");

    public static readonly Rgba Shadow = Rgba.Hex("#07060a");
    public static readonly Rgba White = Rgba.Hex("#ffffff");
    public static readonly Rgba HitRed = Rgba.Hex("#ff3040");
}
