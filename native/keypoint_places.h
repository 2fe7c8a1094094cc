/* The fixed keypoint places of the stand-in pose libraries, shared by both. */
#ifndef KEYPOINT_PLACES_H
#define KEYPOINT_PLACES_H

#define KEYPOINTS 17

/* Keypoint places as fractions of the box (x from the box's left, y from the box's top), in the order
   nose, eyes, ears, shoulders, elbows, wrists, waist, knees, ankles; the first of each pair is the right
   one, drawn on the picture's left. */
static const float keypoint_places[KEYPOINTS][2] = {
    {0.50f, 0.07f},
    {0.45f, 0.05f}, {0.55f, 0.05f},
    {0.40f, 0.07f}, {0.60f, 0.07f},
    {0.35f, 0.22f}, {0.65f, 0.22f},
    {0.22f, 0.36f}, {0.78f, 0.36f},
    {0.08f, 0.50f}, {0.92f, 0.50f},
    {0.40f, 0.55f}, {0.60f, 0.55f},
    {0.38f, 0.76f}, {0.62f, 0.76f},
    {0.35f, 0.97f}, {0.65f, 0.97f},
};

#endif
