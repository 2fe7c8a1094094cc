/* The exports of the stand-in pose library "wqncnn" (C calling convention). */
#ifndef WQNCNN_H
#define WQNCNN_H

#include <stdint.h>

#if defined(_WIN32)
#define WQNCNN_API __declspec(dllexport)
#else
#define WQNCNN_API __attribute__((visibility("default")))
#endif

/* Values per reported person in the output of run_pose: a box of 5, then 17 keypoints of (x, y, score). */
#define WQNCNN_PERSON_VALUES 56
/* Persons the output buffer holds. */
#define WQNCNN_MAX_PERSONS 2
/* Values of the whole output buffer (112). */
#define WQNCNN_OUTPUT_VALUES (WQNCNN_PERSON_VALUES * WQNCNN_MAX_PERSONS)
/* The pixel-format code of 8-bit RGBA frames, the only format the stand-in reads. */
#define WQNCNN_FORMAT_RGBA 2

/* Checks that the four model files exist and keeps the thresholds. 0 = the model exists; -1 = a file is
   missing or unreadable; -2 = a path is null. */
WQNCNN_API int32_t create_pose(const char *det_bin_path, const char *det_param_path,
                               const char *pose_bin_path, const char *pose_param_path,
                               float det_threshold, float nms_threshold);

/* Finds up to maxPose persons (at most 2) in an RGBA frame stored bottom row first and writes their
   blocks into points (112 floats; blocks of persons not found are left as they are). Coordinates are
   pixels of the frame as stored (y counts stored rows); flipY 1 says the frame is stored bottom row
   first, so the picture's top (where heads are) is the last stored row. Returns the number of
   persons found, or a negative value when no model exists or an argument is unusable. */
WQNCNN_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format,
                            int32_t maxPose, float *points, int32_t flipY);

/* Releases the model. Returns 0. */
WQNCNN_API int32_t stop_pose(void);

#endif
