namespace Deepwatch.Game.terrain;

/// <summary>
/// A piece of work run on its own thread; the thread that started it polls for completion.
/// The done flag is only touched under <see cref="m_Handle"/>, which also orders the worker's
/// writes before the owner's reads.
/// The platform cannot kill a thread: <see cref="Abort"/> asks the work to stop, and the work
/// checks <see cref="AbortRequested"/> at safe points. An aborted job never reports done. A job
/// whose work throws does not report done either; it keeps the error in <see cref="Failure"/>
/// instead of taking the process down.
/// </summary>
public class WorkerJob
{
    private bool m_IsDone = false;
    private readonly object m_Handle = new object();
    private Thread? m_Thread = null;
    private volatile bool _abortRequested;
    private bool _hasEnded;
    private Exception? _failure;

    /// <summary>True once a worker thread has been created; it stays true after the thread ends.</summary>
    public bool isRunning => Volatile.Read(ref m_Thread) != null;

    public bool IsDone
    {
        get
        {
            lock (m_Handle)
            {
                return m_IsDone;
            }
        }
        set
        {
            lock (m_Handle)
            {
                m_IsDone = value;
            }
        }
    }

    /// <summary>Set by <see cref="Abort"/>; the work stops at its next check.</summary>
    public bool AbortRequested => _abortRequested;

    /// <summary>True once the worker has left its work, finished, aborted or failed.</summary>
    public bool HasEnded
    {
        get
        {
            lock (m_Handle)
            {
                return _hasEnded;
            }
        }
    }

    /// <summary>What the work threw, if it did.</summary>
    public Exception? Failure
    {
        get
        {
            lock (m_Handle)
            {
                return _failure;
            }
        }
    }

    /// <summary>Starts a worker thread running <see cref="Run"/>. Nothing guards against a second call.</summary>
    public virtual void Start()
    {
        var thread = new Thread(Run)
        {
            IsBackground = true,
            Name = GetType().Name,
        };
        Volatile.Write(ref m_Thread, thread);
        thread.Start();
    }

    /// <summary>Asks a started job to stop; the work stops at its next check and the job never reports done.</summary>
    public virtual void Abort()
    {
        if (m_Thread != null)
        {
            _abortRequested = true;
        }
    }

    /// <summary>The work, on the worker thread; the base does nothing.</summary>
    public virtual void ThreadFunction()
    {
    }

    /// <summary>Called on the owner's thread by every <see cref="Poll"/> that finds the job done; the base does nothing.</summary>
    public virtual void OnFinished()
    {
    }

    /// <summary>When the job is done, calls <see cref="OnFinished"/> and returns true; otherwise false.</summary>
    public virtual bool Poll()
    {
        if (IsDone)
        {
            OnFinished();
            return true;
        }
        return false;
    }

    /// <summary>The worker thread's body: the work, then the done flag (unless aborted or failed).</summary>
    public void Run()
    {
        try
        {
            ThreadFunction();
            if (!_abortRequested)
            {
                IsDone = true;
            }
        }
        catch (Exception error)
        {
            lock (m_Handle)
            {
                _failure = error;
            }
        }
        finally
        {
            lock (m_Handle)
            {
                _hasEnded = true;
            }
        }
    }

    /// <summary>Waits at most <paramref name="timeout"/> for the worker thread to end; true when it has (or never started).</summary>
    public bool Wait(TimeSpan timeout) => Volatile.Read(ref m_Thread)?.Join(timeout) ?? true;
}
