global using System.Globalization;
global using Dischetto.AdsPlatform.Tcf;
global using Dischetto.AdsPlatform.Testing;
// the main-thread queue is process-wide: its tests must not overlap
[assembly: CollectionBehavior(DisableTestParallelization = true)]
