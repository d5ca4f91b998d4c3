using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kickline.Host.Tests;

/// <summary>
/// xunit's own framework, with one change: the tests of a class also run in parallel with each other, not
/// only the classes. Most host tests spend their time waiting for a child process of their own, in folders of
/// their own, so running them one after another only leaves the machine idle.
/// </summary>
/// <remarks>
/// At most as many test cases run at once as xunit's maxParallelThreads allows (the processor count unless set
/// in the run settings). A class that carries a <see cref="CollectionAttribute"/> keeps xunit's usual rule:
/// its tests run one at a time, and one class of its collection at a time; a collection defined with
/// DisableParallelization runs after all others, alone.
/// </remarks>
public sealed class ParallelTestFramework : XunitTestFramework
{
    public ParallelTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        private readonly SemaphoreSlim _gate;

        public AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
            : base(assembly, testCases, diagnostics, execution, options)
        {
            int width = options.DisableParallelizationOrDefault() ? 1 : Math.Max(1, options.MaxParallelThreadsOrDefault());
            _gate = new SemaphoreSlim(width, width);
            // The tests block their thread while a child process runs; the pool must not make the output
            // readers of those processes wait for a thread of their own.
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, 4 * width + 16), io);
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(_gate, testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();

        public override void Dispose()
        {
            _gate.Dispose();
            base.Dispose();
        }
    }

    private sealed class CollectionRunner(SemaphoreSlim gate, ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(gate, testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(SemaphoreSlim gate, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures)
    {
        /// <summary>A class in a collection of its own naming shares something with the others there: it keeps running one test at a time.</summary>
        private bool Serial => Class.GetCustomAttributes(typeof(CollectionAttribute)).Any();

        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            if (Serial) return await base.RunTestMethodsAsync();

            var constructorArguments = CreateTestClassConstructorArguments();
            var methods = TestCaseOrderer.OrderTestCases(TestCases)
                .GroupBy(tc => tc.TestMethod.Method.Name, StringComparer.Ordinal)
                .Select(group => Task.Run(() => RunTestMethodAsync(group.First().TestMethod, (IReflectionMethodInfo)group.First().TestMethod.Method, group, constructorArguments)))
                .ToList();
            var summary = new RunSummary();
            foreach (var result in await Task.WhenAll(methods)) summary.Aggregate(result);
            return summary;
        }

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(gate, !Serial, testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(SemaphoreSlim gate, bool parallel, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancellation, object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancellation, constructorArguments)
    {
        protected override async Task<RunSummary> RunTestCasesAsync()
        {
            if (!parallel) return await base.RunTestCasesAsync();

            var cases = TestCases.Select(tc => Task.Run(() => RunTestCaseAsync(tc))).ToList();
            var summary = new RunSummary();
            foreach (var result in await Task.WhenAll(cases)) summary.Aggregate(result);
            return summary;
        }

        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            await gate.WaitAsync(CancellationTokenSource.Token);
            try
            {
                return await base.RunTestCaseAsync(testCase);
            }
            finally
            {
                gate.Release();
            }
        }
    }
}
