// Every test builds its own host and the game's class-wide values live on the host, so test classes run side by
// side. The physics library's body numbers are process-wide, so a race can differ slightly with what runs beside
// it; the tests assert what a player would notice, never the exact figures of a race.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
