namespace Tessel.Compliance;

/// <summary>Whether the start-up checks (anti-addiction, real name) still hold the game back; the ads wait for them.</summary>
public interface IStartupGate
{
    bool pending { get; }
}
