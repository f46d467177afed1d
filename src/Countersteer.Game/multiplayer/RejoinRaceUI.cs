using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// The main menu's way back into a network race this game was in when it was closed by force: shown while
/// the profile keeps that race's pass, its button takes the seat back with the pass's ticket and, once the
/// room is there again, loads the race with the car the player already has in it. A refused ticket (the race
/// is over, or the seat was given up) forgets the pass and says so.
/// </summary>
public sealed class RejoinRaceUI : Component, IServiceListener
{
    /// <summary>The card shown while there is a race to go back into.</summary>
    public SceneObject? Card;

    /// <summary>"Rejoin race".</summary>
    public Button? RejoinButton;

    [NotCloned] private ServiceClient? _client;

    /// <summary>The seat is being taken back.</summary>
    public bool IsRejoining => _client is not null;

    protected override void OnCreated() => RejoinButton?.AddBuiltInListener(Rejoin);

    protected override void OnFrame()
    {
        var show = _client is null && NetworkAccess.Client is not { InRoom: true } && ProfileStore.RejoinPass is not null;
        if (Card is not null && Card.ActiveSelf != show) Card.SetActive(show);
    }

    protected override void OnDestroying() => _client?.RemoveListener(this);

    /// <summary>Takes the seat back (the button's action).</summary>
    public void Rejoin()
    {
        if (_client is not null || ProfileStore.RejoinPass is not { } pass) return;
        var client = NetworkAccess.GetClient(Runtime);
        client.AddListener(this);
        _client = client;
        Log.Info($"Rejoining the race in room '{pass.Room}'");
        if (!NetworkAccess.Rejoin(Runtime, pass)) Failed(DisconnectCause.ConnectFailed);
    }

    // The room is back: its race goes on, with the car this player has in it.
    void IServiceListener.OnJoinedRoom()
    {
        if (_client is not { Room: { } room } client) return;
        Stop();
        // The stored ticket is spent: the race keeps the new one from here.
        ProfileStore.RejoinPass = client.RejoinPass;
        var track = room.Properties.TryGet<string>(C.TrackName, out var trackName) ? RoomListUI.FindTrack(trackName) : null;
        if (track?.SceneName is null)
        {
            Log.Error($"The rejoined room's track '{trackName}' is unknown");
            client.LeaveRoom();
            return;
        }
        client.LocalPlayer.Properties.TryGet<string>(C.CarName, out var caption);
        RaceLaunchParams.PlayerCar = SettingsAccess.GameSettings.Cars.FirstOrDefault(c => c.CarCaption == caption)
            ?? RaceLaunchParams.PlayerCar ?? (SettingsAccess.GameSettings.Cars.Count > 0 ? SettingsAccess.GameSettings.Cars[0] : null);
        RaceLaunchParams.IsMultiplayer = true;
        RaceLaunchParams.IsRejoin = true;
        RaceLaunchParams.LoadingTrack = track;
        Log.Info("Back in the race's room: loading the race");
        SceneLoader.LoadScene(track.SceneName, track.RegimeSettings?.RegimeSceneName ?? SettingsAccess.GameSettings.DefaultRegimeSettings?.RegimeSceneName ?? "");
    }

    void IServiceListener.OnDisconnected(DisconnectCause cause, string? reason) => Failed(cause);

    private void Failed(DisconnectCause cause)
    {
        if (_client is null) return;
        Stop();
        ProfileStore.RejoinPass = null;
        Log.Warning($"Could not rejoin the race: {cause}");
        SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause, null);
    }

    private void Stop()
    {
        _client?.RemoveListener(this);
        _client = null;
    }
}
