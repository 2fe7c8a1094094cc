namespace Data;

/// <summary>Index of a keypoint in a person's list of 17 points (the first of each pair is the right one).</summary>
public enum posenetJointPoint
{
    nose = 0,
    rightEye = 1,
    leftEye = 2,
    rightEar = 3,
    leftEar = 4,
    rightShoulder = 5,
    leftShoulder = 6,
    rightElbow = 7,
    leftElbow = 8,
    rightWrist = 9,
    leftWrist = 10,
    rightWaist = 11,
    leftWaist = 12,
    rightKnee = 13,
    leftKnee = 14,
    rightAnkle = 15,
    leftAnkle = 16,
}
