namespace Nebulon.Platform;

/// <summary>Where the engine reports problems it handles itself: one line each.</summary>
public interface ILog
{
    void Info(string message);

    void Warn(string message);
}
