using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>The command queue between the game thread and the audio thread, and the checks on both of its sides.</summary>
public class QueueThreadTests
{
    [Fact]
    public void TwoThreadsSoakTheQueueWithoutLossDuplicatesReorderingOrTornBatches()
    {
        const int Total = 3_000_000;
        var queue = new CommandQueue(64);        // small, so the ring wraps and fills all the time
        string? failure = null;
        bool producerDone = false;
        void Fail(string why) => Volatile.Write(ref failure, why);

        var producer = new Thread(() =>
        {
            queue.Producer.Bind();
            var rng = new Random(17);
            var spin = new SpinWait();
            int seq = 0;
            while (seq < Total && Volatile.Read(ref failure) is null)
            {
                int size = Math.Min(rng.Next(1, 9), Total - seq);
                while (queue.Free < size)
                {
                    if (Volatile.Read(ref failure) is not null) return;
                    spin.SpinOnce(sleep1Threshold: -1);
                }
                for (int k = 0; k < size; k++)
                    queue.TryWrite(new AudioCommand { Kind = CommandKind.SetVolume, Seq = seq++, Arg = k, Channel = size });
                queue.Publish();
            }
            Volatile.Write(ref producerDone, true);
        });

        var consumer = new Thread(() =>
        {
            var spin = new SpinWait();
            int expected = 0, batchLeft = 0;
            while (expected < Total)
            {
                if (!queue.TryPeek(out int slot))
                {
                    // Whatever the consumer has seen so far must end on a batch boundary.
                    if (batchLeft != 0) { Fail($"batch torn before command {expected}"); return; }
                    if (Volatile.Read(ref producerDone) && !queue.TryPeek(out _)) { Fail($"lost commands: {expected} of {Total}"); return; }
                    spin.SpinOnce(sleep1Threshold: -1);
                    continue;
                }
                var c = queue.Slot(slot);
                queue.Release(slot);
                if (c.Seq != expected) { Fail($"command {c.Seq} where {expected} was due"); return; }
                if (batchLeft == 0) batchLeft = c.Channel;
                if (c.Arg != c.Channel - batchLeft) { Fail($"command {c.Seq} out of its batch"); return; }
                batchLeft--;
                expected++;
            }
            if (queue.TryPeek(out _)) Fail("more commands than were sent");
        });

        producer.Start();
        consumer.Start();
        consumer.Join();
        producer.Join();
        Assert.Null(failure);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void UnpublishedCommandsStayInvisibleToTheAudioThread()
    {
        var queue = new CommandQueue(8);
        queue.TryWrite(new AudioCommand { Kind = CommandKind.Play });
        queue.TryWrite(new AudioCommand { Kind = CommandKind.Stop });
        Assert.False(queue.TryPeek(out _));
        Assert.Equal((0, 2, 6), (queue.Count, queue.Unpublished, queue.Free));
        queue.Publish();
        Assert.Equal((2, 0), (queue.Count, queue.Unpublished));
    }

#if DEBUG
    [Fact]
    public void RenderingFromTwoThreadsAtOnceIsCaughtInDebugBuilds()
    {
        var rig = new AudioRig();
        var queue = rig.Mixer.Queue;
        Exception? caught = null;
        // Another thread is inside the consumer side, as the device's callback would be while the test renders.
        var inside = new Thread(() => queue.Consumer.Enter());
        inside.Start();
        inside.Join();

        try { rig.Mixer.Render(new float[256]); } catch (InvalidOperationException e) { caught = e; }

        Assert.Contains("Two threads render", caught?.Message);
    }

    [Fact]
    public void RenderingInsideARenderIsCaughtAndTheOuterRenderStillFinishes()
    {
        var rig = new AudioRig();
        rig.Mixer.Queue.Consumer.Enter();
        Assert.Throws<InvalidOperationException>(() => rig.Mixer.Render(new float[256]));
        rig.Mixer.Queue.Consumer.Exit();
        rig.Mixer.Render(new float[256]);
    }

    [Fact]
    public void WritingToTheQueueFromAnotherThreadIsCaughtInDebugBuilds()
    {
        var rig = new AudioRig();
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { rig.Mixer.Queue.TryWrite(new AudioCommand { Kind = CommandKind.Play }); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }
#endif
}
