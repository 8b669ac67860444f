namespace VellumarAR.App;

/// <summary>
/// Work on the thread pool whose outcome the frame loop picks up by polling <see cref="Done"/>, never by
/// waiting: the worker publishes the value or the failure, then the flag.
/// </summary>
public sealed class BackgroundJob<T>
{
    volatile bool done;
    T? value;
    Exception? failure;

    BackgroundJob() { }

    public bool Done => done;
    /// <summary>Valid once <see cref="Done"/>; default when the work failed.</summary>
    public T? Value => value;
    public Exception? Failure => failure;

    public static BackgroundJob<T> Run(Func<T> work)
    {
        var job = new BackgroundJob<T>();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { job.value = work(); }
            catch (Exception e) { job.failure = e; }
            finally { job.done = true; }
        });
        return job;
    }
}
