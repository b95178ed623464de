namespace Quillmoor.Platform.Services;

/// <summary>Random integers over a half-open range.</summary>
public interface IRandomSource
{
    int Next(int minInclusive, int maxExclusive);
}
