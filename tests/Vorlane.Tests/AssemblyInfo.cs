// The template keeps class-wide state (the core's single instance, the API's session, the channels'
// cached instances), so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
