namespace Coquelicot.Tests;

/// <summary>
/// Test classes run side by side, except those that share process-wide state: the engine's running instance, the
/// game's class-wide values, the log's sinks and the random source (one <see cref="Engine"/> collection, one class at a
/// time), and those that drive SDL or the real program on the display (the <see cref="Display"/> collection). A test
/// class that makes an engine, a headless host or a game fixture, or reseeds the random source, joins
/// <see cref="Engine"/>; one that starts SDL or the program joins <see cref="Display"/>.
/// </summary>
public static class TestCollections
{
    public const string Engine = "engine";
    public const string Display = "display";
}

[CollectionDefinition(TestCollections.Engine)]
public sealed class EngineCollection;

[CollectionDefinition(TestCollections.Display)]
public sealed class DisplayCollection;
