// One browser at a time: each test drives a Chromium of its own, and several at once weigh on a machine that runs the
// other test projects beside them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
