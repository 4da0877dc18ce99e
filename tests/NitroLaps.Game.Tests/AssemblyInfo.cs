// The game keeps class-wide values (reset by each new host); tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
