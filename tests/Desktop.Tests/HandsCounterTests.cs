/*
 * Feeds made-up poses to a HandsCounter through the global event system and checks its count, its
 * score text and its particle burst. The poses replace the camera and the model, so each message
 * is one exactly known position of the wrists against the shoulders. Static state is reset around
 * each test, because it would outlive the TestWorld.
 */
using System.Numerics;
using Data;
using Engine;
using RaiseHands;
using Tests;
using ZoltKit;

namespace Desktop.Tests;

public sealed class HandsCounterTests : IDisposable
{
    private readonly TestWorld test;

    public HandsCounterTests()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
        test = new TestWorld();
    }

    public void Dispose()
    {
        test.Dispose();
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }

    [Fact]
    public void Each_raise_of_both_hands_above_the_shoulders_scores_once_and_fires_a_burst()
    {
        var score = test.World.CreateObject("Score").AddComponent<Text>();
        var burst = test.World.CreateObject("Burst").AddComponent<ParticleEmitter>();
        // The emitter must not start by itself, or its own particles would add to the burst count
        // checked below.
        burst.PlaysOnCreate = false;
        var counter = test.World.CreateObject("Game").AddComponent<HandsCounter>();
        counter.ScoreText = score;
        counter.Burst = burst;
        test.Frames(1);
        Assert.Equal("得分 0", score.Value);
        Assert.True(ServerData.isDrawPoseOnView);

        // Shoulders at y 600 (y grows upwards); wrists below, then above them.
        foreach (var (rightWrist, leftWrist, score4) in new[] { (400f, 400f, 0.9f), (700f, 700f, 0.9f), (720f, 710f, 0.9f), (700f, 500f, 0.9f), (700f, 700f, 0.9f), (400f, 400f, 0.9f), (700f, 700f, 0.1f) })
        {
            // Both wrists are above 600 after not being so in the second, fifth and seventh
            // messages; the third only keeps them up. The expected total is 2, and the seventh has
            // a score of 0.1 instead of 0.9.
            Send(Person(rightWrist, leftWrist, score4));
        }

        Assert.Equal(2, counter.Raises);
        Assert.Equal("得分 2", score.Value);
        Assert.Equal(2 * counter.BurstSize, burst.ParticleCount);
        // A message with no persons must neither throw nor change the count.
        Send();
        Assert.Equal(2, counter.Raises);
    }

    /// <summary>
    /// The test checks the results without running a frame in between, so the counter has to react
    /// during this call.
    /// </summary>
    private static void Send(params List<PosePoint>[] persons) =>
        TypeEventSystem.Global.Send(new MoveNetMultiPosePoint { MultiPosePointList = persons.ToList() });

    private static List<PosePoint> Person(float rightWristY, float leftWristY, float score)
    {
        var person = Enumerable.Range(0, 17).Select(_ => new PosePoint(0.9f, new Vector3(900, 500, 0))).ToList();
        person[(int)posenetJointPoint.rightShoulder] = new PosePoint(score, new Vector3(800, 600, 0));
        person[(int)posenetJointPoint.leftShoulder] = new PosePoint(score, new Vector3(1000, 600, 0));
        person[(int)posenetJointPoint.rightWrist] = new PosePoint(score, new Vector3(700, rightWristY, 0));
        person[(int)posenetJointPoint.leftWrist] = new PosePoint(score, new Vector3(1100, leftWristY, 0));
        return person;
    }
}
