// GVs and GFs are process-wide statics: App tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
