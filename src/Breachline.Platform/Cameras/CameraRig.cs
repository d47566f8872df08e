using Breachline.Platform.Hosting;

namespace Breachline.Platform.Cameras;

/// <summary>
/// The camera-rig phase of the frame: updates every enabled virtual camera, then lets each brain
/// choose and blend. It runs after the after-frame callbacks, so a pivot turned there is seen the
/// same frame. Added to the engine by the first virtual camera or brain that is enabled.
/// </summary>
public sealed class CameraRig : EngineModule
{
    // Room for every camera a level switches between, so that one coming on in play grows nothing.
    private readonly List<VirtualCamera> _cameras = new(16);
    private readonly List<CameraBrain> _brains = new(4);
    private long _stamp;

    /// <summary>Early among camera-rig hooks, so anything placed relative to the view (world-space UI) runs after it.</summary>
    public override int Order => -100;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _cameras;
    public IReadOnlyList<CameraBrain> Brains => _brains;

    public static CameraRig For(Engine engine) => engine.GetService<CameraRig>() ?? engine.AddModule(new CameraRig());

    internal long Register(VirtualCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        return ++_stamp;
    }

    internal void Unregister(VirtualCamera c) => _cameras.Remove(c);
    internal void Register(CameraBrain b) { if (!_brains.Contains(b)) _brains.Add(b); }
    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    protected internal override void OnCameraRig()
    {
        var dt = _brains.Count > 0 ? _brains[0].DeltaTime : Engine.Time.deltaTime;
        for (var i = 0; i < _cameras.Count; i++) _cameras[i].UpdateState(dt);
        for (var i = 0; i < _brains.Count; i++) _brains[i].Run(_cameras);
    }
}
