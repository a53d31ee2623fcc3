namespace Tessel.Platform;

/// <summary>
/// The game's identification screen as the anti-addiction stand-in sees it: it opens and closes it,
/// and hears the ID number it verified (an adult's, or a minor's that the screen refused).
/// </summary>
public interface IIdentityScreen
{
    void Open();
    void Close();
    void Watch(Action<string> onVerified, Action<string> onMinorRefused);
}
