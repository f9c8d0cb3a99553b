using System.Runtime.ExceptionServices;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>A thread that has never run physics: what Jitter2 keeps per thread is made there anew.</summary>
internal static class FreshThread
{
    /// <summary>Runs <paramref name="body"/> on a new thread and returns what it returned, or throws what it threw.</summary>
    public static T Run<T>(Func<T> body)
    {
        T? result = default;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result!;
    }
}
