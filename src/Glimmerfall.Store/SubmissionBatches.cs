using System.Threading.Channels;

namespace Glimmerfall.Store;

/// <summary>
/// Score submissions that arrive together go to the database together: each writer takes every submission
/// waiting when it is free (up to <see cref="MaxBatch"/>) and sends them in one call, so a hundred players
/// submitting at once cost a few round trips and a few commits instead of a hundred. Each submission still
/// waits for the commit of its own batch (and whatever else the batch's call does) before it is answered.
/// </summary>
public sealed class SubmissionBatches : IDisposable
{
    public const int MaxBatch = 128;

    readonly Channel<Pending> waiting = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    readonly Func<IReadOnlyList<ScoreSubmission>, Task<IReadOnlyList<SubmitOutcome>>> write;
    readonly Func<IReadOnlyList<ScoreSubmission>, IReadOnlyList<SubmitOutcome>, Task<IReadOnlyList<SubmitOutcome>>>? then;
    readonly Task[] writers;
    int finishing;
    readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="write">Keeps one batch; the outcomes in the order of its submissions.</param>
    /// <param name="writers">Batches in flight at once: while one commits, the next gathers.</param>
    /// <param name="then">
    /// A second step for each kept batch, from its outcomes to the answers, before any of them is answered. The
    /// writer goes on to its next batch meanwhile, so that the store is never kept waiting for this step.
    /// </param>
    public SubmissionBatches(Func<IReadOnlyList<ScoreSubmission>, Task<IReadOnlyList<SubmitOutcome>>> write, int writers,
        Func<IReadOnlyList<ScoreSubmission>, IReadOnlyList<SubmitOutcome>, Task<IReadOnlyList<SubmitOutcome>>>? then = null)
    {
        this.write = write;
        this.then = then;
        this.writers = Enumerable.Range(0, writers).Select(_ => Task.Run(Write)).ToArray();
    }

    public Task<SubmitOutcome> Submit(ScoreSubmission submission)
    {
        var pending = new Pending(submission);
        if (!waiting.Writer.TryWrite(pending)) pending.Done.TrySetException(new ObjectDisposedException(nameof(SubmissionBatches)));
        return pending.Done.Task;
    }

    async Task Write()
    {
        while (await waiting.Reader.WaitToReadAsync())
        {
            var batch = new List<Pending>();
            var submissions = new List<ScoreSubmission>();
            while (batch.Count < MaxBatch && waiting.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                submissions.Add(pending.Submission);
            }

            if (batch.Count == 0) continue;
            try
            {
                var outcomes = await write(submissions);
                if (then == null) Answer(batch, outcomes);
                else _ = Finish(batch, submissions, outcomes);
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    async Task Finish(List<Pending> batch, List<ScoreSubmission> submissions, IReadOnlyList<SubmitOutcome> outcomes)
    {
        Interlocked.Increment(ref finishing);
        try
        {
            Answer(batch, await then!(submissions, outcomes));
        }
        catch (Exception e)
        {
            foreach (var p in batch) p.Done.TrySetException(e);
        }
        finally
        {
            if (Interlocked.Decrement(ref finishing) == 0 && waiting.Reader.Completion.IsCompleted) finished.TrySetResult();
        }
    }

    static void Answer(List<Pending> batch, IReadOnlyList<SubmitOutcome> outcomes)
    {
        for (int i = 0; i < batch.Count; i++)
            if (i < outcomes.Count) batch[i].Done.TrySetResult(outcomes[i]);
            else batch[i].Done.TrySetException(new InvalidOperationException("A submission of the batch was not answered."));
    }

    public void Dispose()
    {
        waiting.Writer.TryComplete();
        Task.WaitAll(writers, TimeSpan.FromSeconds(10));
        // Batches already kept get their second step before the things it uses go away.
        if (Volatile.Read(ref finishing) > 0) finished.Task.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>One submission waiting for its batch.</summary>
    sealed class Pending(ScoreSubmission submission)
    {
        public ScoreSubmission Submission { get; } = submission;
        public TaskCompletionSource<SubmitOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
