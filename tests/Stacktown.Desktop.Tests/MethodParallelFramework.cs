/*
 * Replaces xUnit's chain of runners for this assembly, because the step that starts a class's
 * methods sits deep inside it. The framework creates the executor, which creates the assembly
 * runner, and from there each runner creates the next: collection, then class. The upper links
 * just hand their arguments on, and the behaviour changes in ClassRunner.RunTestMethodsAsync.
 * Methods that run side by side share their class and collection fixtures, but xUnit builds a new
 * test class instance for each test case, so folders named in instance fields stay apart.
 */
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Stacktown.Desktop.Tests.MethodParallelFramework", "Stacktown.Desktop.Tests")]

namespace Stacktown.Desktop.Tests;

/// <summary>
/// Runs the test methods of a class side by side as well as the classes: a window test spends its time
/// waiting for its own program, and most of them sit in one class. A collection that disables
/// parallelization keeps its methods one after another.
/// </summary>
public sealed class MethodParallelFramework : XunitTestFramework
{
    public MethodParallelFramework(IMessageSink messageSink)
        : base(messageSink)
    {
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        /// <summary>
        /// The overridden method returns void, so the caller cannot await it; results and the end
        /// of the run are reported through executionMessageSink.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            // The using releases the runner only after the awaited run has ended.
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        /// <summary>
        /// The copied aggregator starts with the errors found so far but keeps those of this
        /// collection from reaching the others. The cancellation source is shared, so that a stop
        /// request reaches every level.
        /// </summary>
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        /// <summary>
        /// CollectionFixtureMappings must be handed on, or the class could not receive the fixtures
        /// its collection has created.
        /// </summary>
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator,
        CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator,
            cancellationTokenSource, collectionFixtureMappings)
    {
        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            if (RunsAlone(TestClass.TestCollection))
            {
                return await base.RunTestMethodsAsync();
            }

            // Built once and passed to every method, so a fixture among the arguments can be used
            // from several threads at once.
            var arguments = CreateTestClassConstructorArguments();
            // The rows of a theory share one test method and land in one group, so they still run
            // one after another; only different methods overlap.
            var methods = TestCaseOrderer.OrderTestCases(TestCases).GroupBy(c => c.TestMethod, TestMethodComparer.Instance);

            // Each method on a thread-pool thread of its own: a window test blocks while its program runs.
            var runs = methods.Select(m => Task.Run(() => RunTestMethodAsync(m.Key, (IReflectionMethodInfo)m.Key.Method, m, arguments))).ToList();
            // ToList has already started all the runs; a lazy sequence would start each one only
            // after the previous had been awaited. The summaries are added up one at a time in
            // this loop, so the total needs no lock.
            var summary = new RunSummary();
            foreach (var run in runs)
            {
                summary.Aggregate(await run);
            }

            return summary;
        }

        /// <summary>
        /// A collection without a definition gives null here, which is not true, so its methods run
        /// side by side. The same holds for a definition that does not set DisableParallelization.
        /// </summary>
        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(typeof(CollectionDefinitionAttribute))
                .Any(a => a.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization))) == true;
    }
}
