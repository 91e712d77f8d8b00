// One window per process, and the virtual display's DISPLAY goes into the native environment:
// nothing else should run beside the window test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
