using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Tessera.Desktop.Tests.WindowTestFramework", "Tessera.Desktop.Tests")]

namespace Tessera.Desktop.Tests;

/// <summary>
/// xunit's own framework, except for the window collection: when its tests each start a display of their own
/// (<see cref="WindowCollection.OwnDisplays"/>), each test runs as a collection of its own, up to
/// <see cref="WindowCollection.SideBySide"/> at once. On a shared display they keep running one at a time.
/// </summary>
public sealed class WindowTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(
            IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(
        ITestAssembly testAssembly,
        IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics,
        IMessageSink executionMessageSink,
        ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        protected override async Task<RunSummary> RunTestCollectionAsync(
            IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            if (testCollection.DisplayName != WindowCollection.Name || !WindowCollection.OwnDisplays || ExecutionOptions.DisableParallelizationOrDefault())
            {
                return await base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
            }

            // The collection as a whole still runs after the parallel ones (it is marked so); inside it, the tests
            // share nothing but the machine, so the gate is the only bound.
            using var gate = new SemaphoreSlim(WindowCollection.SideBySide);
            var bus = new OverlappingStarts(messageBus);
            var runs = testCases.Select(async (testCase, index) =>
            {
                // No token: a cancelled run still lets each runner report its test as not run.
                await gate.WaitAsync();
                try
                {
                    var own = new TestCollection(testCollection.TestAssembly, testCollection.CollectionDefinition, $"{testCollection.DisplayName} #{index + 1}");
                    var runner = new XunitTestCollectionRunner(
                        own, [testCase], DiagnosticMessageSink, bus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource);
                    return await runner.RunAsync();
                }
                finally
                {
                    gate.Release();
                }
            }).ToList();

            var summary = new RunSummary();
            foreach (var one in await Task.WhenAll(runs))
            {
                summary.Aggregate(one);
            }

            return summary;
        }
    }

    /// <summary>
    /// Tests of one class (or rows of one theory) running side by side would each announce their class and method;
    /// a runner takes a second start of one while the first is open as a fault. The first start and the last finish
    /// of each pass, the ones in between are held back.
    /// </summary>
    private sealed class OverlappingStarts(IMessageBus inner) : IMessageBus
    {
        private readonly Dictionary<string, int> _open = [];

        public bool QueueMessage(IMessageSinkMessage message)
        {
            var (key, starts) = message switch
            {
                ITestClassStarting m => (Key(m.TestClass), true),
                ITestClassFinished m => (Key(m.TestClass), false),
                ITestMethodStarting m => (Key(m.TestMethod.TestClass) + "." + m.TestMethod.Method.Name, true),
                ITestMethodFinished m => (Key(m.TestMethod.TestClass) + "." + m.TestMethod.Method.Name, false),
                _ => (null, false),
            };
            if (key is null)
            {
                return inner.QueueMessage(message);
            }

            // Held while passing on, so a finish and the next start of one key keep their order.
            lock (_open)
            {
                var open = _open.GetValueOrDefault(key) + (starts ? 1 : -1);
                if (open == 0)
                {
                    _open.Remove(key);
                }
                else
                {
                    _open[key] = open;
                }

                return (starts ? open == 1 : open == 0) ? inner.QueueMessage(message) : true;
            }
        }

        public void Dispose()
        {
            // The assembly runner owns the bus underneath.
        }

        private static string Key(ITestClass testClass) => testClass.TestCollection.UniqueID + "/" + testClass.Class.Name;
    }
}
