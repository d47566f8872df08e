using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>
/// Shakes a virtual camera for a while by giving it a noise stage, and takes the stage away again.
/// <see cref="ReleaseShake"/> hands its fields on in their order, so <see cref="intensity"/> is the
/// length in seconds and <see cref="duration"/> the frequency gain; designers tune them as such.
/// </summary>
public sealed class CameraShakeEffect : Component
{
    public CameraBrain? cameraBrain;
    public NoiseProfile? noiseSettings;
    public VirtualCamera? virtualCamera;
    public float intensity;
    public float amplitude;
    public float duration;

    private float _shakeTimer = -1f;
    private bool _perlin;

    public bool IsShaking => _perlin;
    public float ShakeTimer => _shakeTimer;

    public void StartShaking(float shakeDuration, float intensity, float frequency)
    {
        if (virtualCamera == null || virtualCamera.IsDestroyed) return;
        virtualCamera.SetNoise(noiseSettings, intensity, frequency);
        _perlin = true;
        _shakeTimer = shakeDuration;
    }

    public void ReleaseShake() => StartShaking(intensity, amplitude, duration);

    public void StopShaking()
    {
        if (_perlin && virtualCamera != null && !virtualCamera.IsDestroyed) virtualCamera.SetNoise(null);
        _perlin = false;
        _shakeTimer = -1f;
    }

    protected override void OnFrame()
    {
        if (_shakeTimer < 0f)
        {
            StopShaking();
            return;
        }
        _shakeTimer -= Time.deltaTime;
        if (_shakeTimer <= 0f) StopShaking();
    }
}
