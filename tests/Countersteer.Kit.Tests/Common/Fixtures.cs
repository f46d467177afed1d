namespace Countersteer.Kit.Tests.Common;

/// <summary>Small settings files for the tests.</summary>
internal static class Fixtures
{
    /// <summary>One track and three cars: free, sold for 500, earned on the track.</summary>
    public const string Shop = """
        {
          "Settings": { "type": "Settings", "m_GameSettings": "Game" },
          "Game": { "type": "GameSettings", "m_Tracks": [ "T1" ], "m_Cars": [ "Free", "Shop", "Earned" ],
                    "m_DefaultRegimeSettings": "Regime" },
          "Regime": { "type": "DriftRegimeSettings", "m_RegimeSceneName": "RegimeUI" },
          "T1": { "type": "TrackPreset", "m_LapsCount": 2, "m_AIsCount": 4, "m_RegimeSettings": "Regime" },
          "Free": { "type": "CarPreset", "m_AvailibleColors": [ "Red", "Blue", { "m_Color": [ 0, 1, 0, 1 ], "m_Smoothness": 0.2 } ] },
          "Shop": { "type": "CarPreset", "Unlock": "UnlockByMoney", "Price": 500 },
          "Earned": { "type": "CarPreset", "Unlock": "UnlockByTrackComleted", "CompleteTrackForUnlock": "T1", "Price": 100 },
          "Red": { "type": "CarColorPreset", "m_Color": "#FF0000FF", "m_Smoothness": 0.5 },
          "Blue": { "type": "CarColorPreset", "m_Color": "#0000FF", "m_Smoothness": 0.9 }
        }
        """;
}
