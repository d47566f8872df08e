namespace Breachline.Game.Tests;

// The play-frame meter counts every thread of the process: other tests allocating meanwhile would blur its figures.
[CollectionDefinition(nameof(PlayFrameMeterCollection), DisableParallelization = true)]
public class PlayFrameMeterCollection;
