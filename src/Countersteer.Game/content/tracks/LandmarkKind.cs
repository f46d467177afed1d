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
}
