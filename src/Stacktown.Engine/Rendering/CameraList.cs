namespace Stacktown.Engine;

/// <summary>The cameras that are on, so finding the main one needs no scene search.</summary>
internal sealed class CameraList
{
    public List<Camera> Cameras { get; } = new();

    public static CameraList Of(GameHost host) => host.GetService(_ => new CameraList());
}
