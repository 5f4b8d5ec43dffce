using System.Runtime.CompilerServices;

namespace Orvex.Tests;

/// <summary>
/// Many test classes run side by side and several block a thread while sockets work on loopback; socket
/// completions then wait for the thread pool to grow, which it does slowly. Starting with enough threads keeps
/// real-time deadlines meaningful.
/// </summary>
internal static class ThreadPoolWarmUp
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
