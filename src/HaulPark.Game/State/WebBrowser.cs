using System.ComponentModel;
using System.Diagnostics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.State;

/// <summary>Shows a web page to the player in the desktop's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens pages with the desktop's <c>xdg-open</c>. The address is handed over as one argument and
/// no shell sees it, so nothing in an address can become a command.
/// </summary>
public sealed class XdgOpenUrlOpener : IUrlOpener
{
    public static ProcessStartInfo StartInfoFor(Uri address)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    public void Open(Uri address)
    {
        try
        {
            // The runtime reaps the child when it exits; the handle is not needed after the start.
            Process.Start(StartInfoFor(address))?.Dispose();
        }
        catch (Win32Exception e)
        {
            // No browser opener on this desktop: the page stays closed and the game goes on.
            Log.Warning($"Could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>
/// The game's way to web pages: only https addresses are opened; anything else is refused with a
/// log line. Hosts that must never start a browser (headless runs, tests) swap the opener.
/// </summary>
public sealed class WebBrowser : IRuntimeModule
{
    /// <summary>
    /// Unscaled seconds after one page is opened before the next may be: every open starts a
    /// browser process (or a new tab), and a player hammering the button should get one page,
    /// not a desktop full of them.
    /// </summary>
    public const double SecondsBetweenOpens = 3;

    private double? _lastOpened;

    public IUrlOpener Opener { get; set; } = new XdgOpenUrlOpener();

    /// <summary>
    /// Opens <paramref name="address"/> when it is an https address and no page was opened in the
    /// last <see cref="SecondsBetweenOpens"/> seconds; returns whether it was handed on.
    /// </summary>
    public bool OpenHttps(string? address)
    {
        if (!TryParseHttps(address, out var uri))
        {
            Log.Warning($"Web page not opened: '{address}' is not an https address");
            return false;
        }
        var now = Runtime.CurrentOrNull?.Time.UnscaledTime ?? 0;
        // The page from the press a moment ago is still on its way: a repeat press adds nothing.
        if (_lastOpened is { } last && now - last < SecondsBetweenOpens) return false;
        _lastOpened = now;
        Opener.Open(uri);
        return true;
    }

    public static bool TryParseHttps(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static WebBrowser Of(Runtime rt) => rt.Module<WebBrowser>();
}
