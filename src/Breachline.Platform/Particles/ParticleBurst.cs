namespace Breachline.Platform.Particles;

/// <summary><paramref name="count"/> particles at <paramref name="time"/> seconds into each play cycle,
/// repeated <paramref name="cycles"/> times every <paramref name="interval"/> seconds (cycles ≤ 0 repeats for the whole cycle).</summary>
public readonly record struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f);
