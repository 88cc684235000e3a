// Test classes run in parallel: each builds worlds of its own, and a world's game code reaches only its world.
// The window tests too: each window opens on a display of its own (see VirtualDisplays).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
