/* The exports of the pose library "wqncnn" (C calling convention). */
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
/* The pixel-format code of 8-bit RGBA frames, the only format the library reads. */
#define WQNCNN_FORMAT_RGBA 2

/* Loads the two models: the multi-person model (finds persons and their boxes) and the single-person model
   (refines each person's keypoints inside its box), both converted ONNX files. Of the four paths, in the
   calling convention's order, det_bin_path is the multi-person model, det_param_path its description (a
   text file), pose_bin_path the single-person model and pose_param_path its description; all four must be
   readable. det_threshold is not compared with anything: the multi-person model's person score runs lower
   than a detector's box confidence, so the library reports a person whose score reaches its own measured
   threshold, WQNCNN_PERSON_SCORE_MIN (see wqncnn.c). nms_threshold is the box overlap (intersection over
   union, 0 to 1) above which the lower-scored of two persons is dropped.
   0 = the model exists; -1 = a file is missing or unreadable; -2 = a path is null; -3 = a file is not a
   model of the expected inputs and outputs; -4 = the runtime cannot be used. A model loaded before is
   released first, also when the new one fails. */
WQNCNN_API int32_t create_pose(const char *det_bin_path, const char *det_param_path,
                               const char *pose_bin_path, const char *pose_param_path,
                               float det_threshold, float nms_threshold);

/* Finds up to maxPose persons (at most 2) in an RGBA frame and writes their blocks into points (112
   floats), highest person score first; blocks of persons not found are left as they are. flipY 1 says the
   frame is stored bottom row first (the picture's top is the last stored row). Box values 0-3 are x1, y1,
   x2, y2 with x1 <= x2 and y1 <= y2, value 4 the person score. Coordinates are pixels of the frame as
   stored: x from the first column, y from the first stored row (so with flipY 1, y grows towards the
   picture's top). Returns the number of persons found, or a negative value when no model exists, an
   argument is unusable or the run failed (then nothing is written). */
WQNCNN_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format,
                            int32_t maxPose, float *points, int32_t flipY);

/* Releases the model. Returns 0. */
WQNCNN_API int32_t stop_pose(void);

#endif
