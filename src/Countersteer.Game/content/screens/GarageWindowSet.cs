using Countersteer.Game.Menus;

namespace Countersteer.Game.Content.Screens;

/// <summary>The garage's windows, as <see cref="GarageWindows.Build"/> made them.</summary>
/// <param name="TrackSelect">The track list of a single race; selecting a track opens <paramref name="CarSelection"/>.</param>
/// <param name="CarSelection">The car selection and shop.</param>
/// <param name="ColorEditor">The car selection's paint panel.</param>
public sealed record GarageWindowSet(TrackSelectPanel TrackSelect, SelectCarMenuUI CarSelection, CarSetColorUI ColorEditor);
