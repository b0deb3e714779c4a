/*
 * Holds the shared colours that content builders read directly or copy into their own static
 * fields, so one edit here recolours the models, panels and particle bursts using it.
 */
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The world's colours.</summary>
public static class Palette
{
    public static readonly Color Grass = Color.FromHex("#7CC95A");
    public static readonly Color GrassDark = Color.FromHex("#6BB84C");
    public static readonly Color Earth = Color.FromHex("#A97C50");
    public static readonly Color Water = Color.FromHex("#4DB6E8");
    public static readonly Color Sand = Color.FromHex("#F2D98B");
    public static readonly Color Wood = Color.FromHex("#B07A4A");
    public static readonly Color Stone = Color.FromHex("#9AA3AD");
    public static readonly Color Roof = Color.FromHex("#E0644B");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    /// <summary>
    /// Both ore colours appear on the intact deposit, its broken pieces and the hit chips, which
    /// keeps them matching as a rock breaks.
    /// </summary>
    public static readonly Color OreBrown = Color.FromHex("#8B5A2B");
    public static readonly Color OreGreen = Color.FromHex("#2E7D32");
    /// <summary>
    /// Alpha 0.9 keeps the tutorial's step panel slightly see-through.
    /// </summary>
    public static readonly Color PanelWhite = new(1f, 1f, 1f, 0.9f);
    public static readonly Color TextDark = Color.FromHex("#2B2B2B");
    public static readonly Color SkyHorizon = Color.FromHex("#9ED8F5");
    public static readonly Color SkyTop = Color.FromHex("#5DB4EA");
}
