namespace Quillmoor.Platform.Services;

/// <summary>The runtime's pseudo-random generator, seeded when a repeatable run is wanted.</summary>
public sealed class SystemRandom : IRandomSource
{
    private readonly Random random;
    public SystemRandom(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();
    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}
