// Test classes run in parallel: each builds worlds of its own, and a world's game code reaches only its world.
// The window tests share one display and its pointer, so they run one at a time (see WindowTests).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
