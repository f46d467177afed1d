/*
 * Keeps a network browser open while the component is active and draws its answers into a fixed
 * set of row buttons. Activation empties the list and makes a probe due; each frame then opens the
 * browser if there is none, probes when the interval has passed, and redraws the rows when Poll
 * returns true. Deactivation and destruction both dispose the browser. Joining, hosting and the
 * current connection all go through NetworkAccess.
 */
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Net.Discovery;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// The lobby's "Games on your network": while the room list shows, it probes the local network once a
/// second and lists the services that answer (name, players, rooms, round trip); a click joins one.
/// Its "Host on my network" button opens this copy's races to the network and then says where.
/// </summary>
public sealed class LanGamesUI : Component
{
    /// <summary>Seconds between probes.</summary>
    public const double ProbeInterval = 1.0;

    /// <summary>
    /// The number of rows caps the list: with two rows, a third game found is left out of Shown.
    /// </summary>
    public List<LanGameItemUI> Rows = new();
    public TextLabel? EmptyNote;
    public Button? HostButton;
    public TextLabel? HostingNote;

    [NotCloned] private DiscoveryBrowser? _browser;
    [NotCloned] private double _nextProbe;
    [NotCloned] private LanGame[] _shown = [];
    [NotCloned] private string? _hostingShown;

    /// <summary>The services listed now, in row order.</summary>
    public IReadOnlyList<LanGame> Shown => _shown;

    protected override void OnFirstFrame() => HostButton?.AddListener(HostOnNetwork);

    protected override void OnActivated()
    {
        // Zero makes a probe due on the next frame, so reopening the list does not wait out an old
        // interval.
        _nextProbe = 0;
        Show([]);
    }

    protected override void OnDeactivated()
    {
        _browser?.Dispose();
        // Cleared so that OnFrame opens a new browser after reactivation, and a second call from
        // OnDestroying does nothing.
        _browser = null;
    }

    protected override void OnDestroying() => OnDeactivated();

    protected override void OnFrame()
    {
        if (NetworkAccess.HostingAt is { } at)
        {
            if (HostButton is not null) HostButton.SceneObject.SetActive(false);
            // Written once per address, not every frame.
            if (HostingNote is not null && at != _hostingShown)
            {
                _hostingShown = at;
                HostingNote.Text = $"Hosting on your network at {at}";
            }
        }
        // Hosting is blocked only while in a room; with no client at all the button stays usable.
        if (HostButton is not null) HostButton.Interactable = NetworkAccess.Client is not { InRoom: true };
        try
        {
            _browser ??= NetworkAccess.OpenBrowser(Runtime);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Warning($"Cannot look for games on the network: {e.SocketErrorCode}");
            // Switched off so that a failed open is not tried and logged again every frame.
            Enabled = false;
            return;
        }
        if (_browser is null) return;
        if (Time.Now >= _nextProbe)
        {
            _nextProbe = Time.Now + ProbeInterval;
            _browser.Probe();
        }
        if (_browser.Poll()) Show(_browser.Games);
    }

    private void Show(IReadOnlyList<LanGame> games)
    {
        _shown = games.Take(Rows.Count).ToArray();
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            var visible = i < _shown.Length;
            row.SceneObject.SetActive(visible);
            if (!visible) continue;
            var game = _shown[i];
            var joined = NetworkAccess.ServerAddress == $"{game.Host}:{game.Port}" && NetworkAccess.Client is { IsConnected: true };
            if (row.NameText is not null) row.NameText.Text = (game.Name.Length > 0 ? game.Name : game.Host) + (joined ? "  \u00b7  joined" : "");
            if (row.PlayersText is not null) row.PlayersText.Text = game.Players.ToString(CultureInfo.InvariantCulture);
            if (row.RoomsText is not null) row.RoomsText.Text = game.Rooms.ToString(CultureInfo.InvariantCulture);
            // Rounded to whole milliseconds and at least 1, so a 0.3 ms round trip reads "1 ms".
            if (row.PingText is not null) row.PingText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} ms", Math.Max(1, game.RoundTripMs));
            if (row.OnClickButton is null) continue;
            // The same buttons are redrawn again and again; without this, one click would run a
            // Join for every earlier draw.
            row.OnClickButton.RemoveAllListeners();
            var (host, port) = (game.Host, game.Port);
            row.OnClickButton.AddListener(() => Join(host, port));
        }
        EmptyNote?.SceneObject.SetActive(_shown.Length == 0);
    }

    private void Join(string host, int port)
    {
        if (!NetworkAccess.JoinNetworkGame(Runtime, host, port))
            MessageBox.Show("Could not join that game.");
        // Redraws the same games at once, so the "joined" mark is right without waiting for the
        // next answer.
        Show(_shown);
    }

    private void HostOnNetwork()
    {
        var name = ProfileStore.NickName is { Length: > 0 } nick ? $"{nick}'s game" : "Network game";
        // A non-null result is the text of what went wrong; null means there is nothing to report.
        if (NetworkAccess.HostOnNetwork(Runtime, name) is { } problem)
            MessageBox.Show(problem);
    }
}
