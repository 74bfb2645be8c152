using System.Runtime.CompilerServices;

// Tests and benchmarks wait for background transfers and reset process-wide state between runs.
[assembly: InternalsVisibleTo("PageLens.Module.Tests")]
[assembly: InternalsVisibleTo("PageLens.Benchmarks")]
