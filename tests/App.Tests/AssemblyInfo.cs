// The app keeps process-wide state (GVs, the settings store, static Instance fields), so its
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
