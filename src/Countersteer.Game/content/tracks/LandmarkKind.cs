namespace Countersteer.Game.Content.Tracks;

/// <summary>The big props a track places by hand.</summary>
public enum LandmarkKind
{
    /// <summary>A dockside gantry crane.</summary>
    Crane,

    /// <summary>A lighthouse with a lit lantern.</summary>
    Lighthouse,

    /// <summary>A long low shed.</summary>
    Warehouse,

    /// <summary>A stepped rock face.</summary>
    Cliff,

    /// <summary>A tall round silo.</summary>
    Silo,

    /// <summary>A grey peak with snow on its shoulders.</summary>
    Mountain,

    /// <summary>A tall city tower with rows of lit windows.</summary>
    Tower,

    /// <summary>A timber cabin with a lit window and a snowy roof.</summary>
    Cabin,

    /// <summary>A fishing boat with a wheelhouse and a mast.</summary>
    FishingBoat,

    /// <summary>A sailing yacht with its sail furled on the boom.</summary>
    Yacht,

    /// <summary>A cargo ship at her berth, containers on deck and a lit bridge.</summary>
    Ship,

    /// <summary>A wooden jetty on piles running out into the water.</summary>
    Jetty,

    /// <summary>A tall floodlight mast over a container yard.</summary>
    LightTower,

    /// <summary>A yard of containers stacked in rows, four deep.</summary>
    ContainerYard,

    /// <summary>A straddle carrier standing over a row of containers.</summary>
    Straddle,

    /// <summary>A rock face of broken, leaning slabs.</summary>
    Outcrop,

    /// <summary>An inclined belt conveyor on trestles, a heap of gravel under its head and dust off the drop.</summary>
    Conveyor,

    /// <summary>A heap of crushed stone.</summary>
    GravelHeap,

    /// <summary>A quarry dump truck.</summary>
    DumpTruck,

    /// <summary>A tracked digger with its bucket down.</summary>
    Excavator,

    /// <summary>A site cabin with lit windows.</summary>
    SiteHut,

    /// <summary>Dust drifting off the workings.</summary>
    Dust,
}
