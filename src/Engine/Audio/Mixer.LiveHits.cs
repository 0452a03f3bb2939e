namespace Kestrom.Engine.Audio;

// The live path into the mixer (see LiveHitQueue) and the audio clock it times its hits by.
public sealed partial class Mixer
{
    private LiveHitQueue? liveHits;
    private readonly long[] blockFirstFrames = new long[BlockHistory];

    /// <summary>The live hit queue, once created. Any thread.</summary>
    public LiveHitQueue? LiveHits => Volatile.Read(ref liveHits);

    /// <summary>
    /// Creates the mixer's one <see cref="LiveHitQueue"/>, for a thread other than the game thread to hand hits over on.
    /// Game thread, before the output starts (so the audio thread never sees the queue appear under it).
    /// </summary>
    /// <exception cref="InvalidOperationException">The queue exists already, or the output has rendered.</exception>
    public LiveHitQueue CreateLiveHitQueue(int capacity = 256)
    {
        Guard.Check();
        if (liveHits is not null) throw new InvalidOperationException("the mixer has its live hit queue already");
        if (BlocksRendered > 0) throw new InvalidOperationException("the live hit queue must be created before the output starts");
        var q = new LiveHitQueue(this, capacity);
        Volatile.Write(ref liveHits, q);
        return q;
    }

    /// <summary>
    /// The first frame of block number <paramref name="block"/> (0-based, in render order), beside
    /// <see cref="TryGetBlockStart"/>'s time: the hit-latency log finds the block that carried a live hit's frame.
    /// False once it is too old to be remembered. Any thread.
    /// </summary>
    public bool TryGetBlockFirstFrame(long block, out long frame)
    {
        long rendered = BlocksRendered;
        if (block < 0 || block >= rendered || rendered - block > BlockHistory - 8) { frame = 0; return false; }
        frame = Volatile.Read(ref blockFirstFrames[block & (BlockHistory - 1)]);
        return true;
    }

    // Audio thread, at a block's start right after the game's commands: where the block begins, then the live hits.
    private void BeginLiveBlock()
    {
        long block = publishedBlocks;
        Volatile.Write(ref blockFirstFrames[block & (BlockHistory - 1)], clock);
        Volatile.Read(ref liveHits)?.Drain(channelStates, Volatile.Read(ref channelCount), clock);
    }
}
