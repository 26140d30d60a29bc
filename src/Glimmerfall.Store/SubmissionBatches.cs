using System.Threading.Channels;

namespace Glimmerfall.Store;

/// <summary>
/// Score submissions that arrive together go to the database together: each writer takes every submission
/// waiting when it is free (up to <see cref="MaxBatch"/>) and sends them in one call, so a hundred players
/// submitting at once cost a few round trips and a few commits instead of a hundred. Each submission still
/// waits for the commit of its own batch before it is answered.
/// </summary>
public sealed class SubmissionBatches : IDisposable
{
    public const int MaxBatch = 128;

    readonly Channel<Pending> waiting = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    readonly Func<IReadOnlyList<Pending>, Task> write;
    readonly Task[] writers;

    /// <param name="write">Sends one batch and completes each of its submissions.</param>
    /// <param name="writers">Batches in flight at once: while one commits, the next gathers.</param>
    public SubmissionBatches(Func<IReadOnlyList<Pending>, Task> write, int writers)
    {
        this.write = write;
        this.writers = Enumerable.Range(0, writers).Select(_ => Task.Run(Write)).ToArray();
    }

    public Task<SubmitOutcome> Submit(long playerId, string board, long score, DateTimeOffset now, bool withRanks)
    {
        var pending = new Pending(playerId, board, score, now, withRanks);
        if (!waiting.Writer.TryWrite(pending)) pending.Done.TrySetException(new ObjectDisposedException(nameof(SubmissionBatches)));
        return pending.Done.Task;
    }

    async Task Write()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await waiting.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && waiting.Reader.TryRead(out var pending)) batch.Add(pending);
            if (batch.Count == 0) continue;
            try
            {
                await write(batch);
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }

            foreach (var p in batch)
                p.Done.TrySetException(new InvalidOperationException("A submission of the batch was not answered."));
        }
    }

    public void Dispose()
    {
        waiting.Writer.TryComplete();
        Task.WaitAll(writers, TimeSpan.FromSeconds(10));
    }

    /// <summary>One submission waiting for its batch.</summary>
    public sealed class Pending(long playerId, string board, long score, DateTimeOffset now, bool withRanks)
    {
        public long PlayerId { get; } = playerId;
        public string Board { get; } = board;
        public long Score { get; } = score;
        public DateTimeOffset Now { get; } = now;
        public bool WithRanks { get; } = withRanks;
        public TaskCompletionSource<SubmitOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
