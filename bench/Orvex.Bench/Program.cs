using BenchmarkDotNet.Running;

// Every public benchmark class of this assembly is offered; --filter picks some, e.g. --filter '*Feedback*'.
// A new benchmark is a new class with [Benchmark] methods in this project: nothing here needs to change.
// Each benchmark process runs this entry too, so the hosts it makes format numbers as the app does.
Orvex.ProcessCulture.UseInvariant();
BenchmarkSwitcher.FromAssembly(typeof(Orvex.Bench.FeedbackDatagrams).Assembly).Run(args);
