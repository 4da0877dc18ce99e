// Every test builds its own host and the game's class-wide values live on the host, so test classes run side by
// side. The physics library numbers its bodies process-wide, so how a car settles may differ by a hair with what
// runs beside it: assert what a player would notice, not the last digit of a physics result.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
