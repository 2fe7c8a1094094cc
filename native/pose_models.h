/*
 * The pose models shared by both pose libraries, run through ONNX Runtime's C API.
 *
 * Two converted models:
 * - the multi-person model: input "input" int32 [1, H, W, 3] (RGB 0-255, rows top first; H and W multiples of
 *   32). The build leaves H and W open, and each frame is given the smallest input that holds it with its
 *   longer side at 256 pixels: a 16:9 camera frame runs at 160 × 256 (37 % fewer pixels than the 256 × 256
 *   square at the same scale), a square frame at 256 × 256. A model of fixed size runs at that size. Output
 *   "output" float [1, 6, 56]: per person 17 × (y, x, score) normalised to the input's height and width,
 *   then ymin, xmin, ymax, xmax and the person score;
 * - the single-person model: input "input" int32 [1, 192, 192, 3], output "output" float [1, 1, 17, 3] of
 *   (y, x, score) normalised to the input.
 *
 * Inside this module every position is in picture pixels: x from the left edge, y from the top edge of the
 * picture, as continuous values (the picture covers 0 to width and 0 to height). The libraries convert to
 * the coordinates they report.
 */
#ifndef POSE_MODELS_H
#define POSE_MODELS_H

#include <stddef.h>
#include <stdint.h>

#define POSE_KEYPOINTS 17
/* Persons the multi-person model reports at most. */
#define POSE_MODEL_PERSONS 6
/* The largest height or width of the multi-person model's input that is accepted. */
#define POSE_MULTI_MAX_SIDE 1024
/* The longer side of the input a frame is given when the multi-person model leaves its size open. */
#define POSE_MULTI_OPEN_SIDE 256
/* The side of the single-person model's square input. */
#define POSE_SINGLE_SIDE 192

/* Results of pose_net_open. */
#define POSE_OPEN_OK 0
#define POSE_OPEN_MISSING (-1)
#define POSE_OPEN_BAD_ARGUMENT (-2)
#define POSE_OPEN_DAMAGED (-3)
#define POSE_OPEN_NO_RUNTIME (-4)

/* One loaded model with its input and output tensors, allocated once and reused by every run. */
typedef struct {
    void *session;      /* OrtSession */
    void *input_value;  /* OrtValue over input */
    void *output_value; /* OrtValue over output */
    int32_t height;     /* the input's present shape */
    int32_t width;
    int open;           /* the model leaves the input's height and width open */
    int32_t *input;     /* height × width × 3 (open: room for the largest shape) */
    float *output;
    size_t output_values;
} pose_net;

/* A frame handed to a library: 8-bit RGBA, 4 bytes per pixel; bottom_first says the picture's bottom row
   is stored first. */
typedef struct {
    const uint8_t *data;
    int32_t width;
    int32_t height;
    int bottom_first;
} pose_frame;

/* One person in picture pixels. */
typedef struct {
    float x[POSE_KEYPOINTS];
    float y[POSE_KEYPOINTS];
    float score[POSE_KEYPOINTS];
    float x1, y1, x2, y2; /* box: left, top, right, bottom */
    float person_score;
} pose_person;

/* Opens the multi-person model (input H × W, multiples of 32 up to POSE_MULTI_MAX_SIDE as the model gives
   them, or both open; output [1, 6, 56]) or the single-person model (input POSE_SINGLE_SIDE squared, output
   [1, 1, 17, 3]) at path with the given intra-op thread count. The model's input and output names, types and
   shapes are checked. A net already open is closed first. */
int pose_net_open_multi(pose_net *net, const char *path, int threads);
int pose_net_open_single(pose_net *net, const char *path, int threads);

/* Whether a file can be opened for reading: 0 when it can, POSE_OPEN_MISSING when not, POSE_OPEN_BAD_ARGUMENT
   for a null path. */
int pose_file_check(const char *path);

/* Closes a net (also one never opened). */
void pose_net_close(pose_net *net);

/* The intra-op thread count limited to the processors the process may run on (at least 1). */
int pose_threads_limit(int wanted);

/* Finds persons with the multi-person model on the whole frame, letterboxed into its input keeping the
   aspect ratio (centred, the rest black). Keypoints placed outside the picture score 0.1 at most. Persons
   whose score is below min_score are dropped; of two persons whose boxes overlap by more than max_overlap
   (intersection over union), the lower-scored is dropped. At most max persons are written to out, highest
   score first. Returns their number, or a negative value when the run failed. */
int pose_find_persons(pose_net *multi, const pose_frame *frame, float min_score, float max_overlap,
                      pose_person *out, int max);

/* Runs the single-person model on a square around the box (x1, y1, x2, y2) of the picture and writes the
   17 keypoints into out (those placed outside the picture score 0.1 at most); the box and the person score
   (the mean keypoint score) are set from the given box. Returns 0, or a negative value when the run failed. */
int pose_estimate_in_box(pose_net *single, const pose_frame *frame, float x1, float y1, float x2, float y2,
                         pose_person *out);

/* Refines a found person's keypoints with the single-person model run inside its box: of the shoulders,
   elbows, wrists and hips, a keypoint that the multi-person model scores low is replaced by the
   single-person model's where that one scores it clearly higher at a place inside the picture and near the
   person's box (the rule and its measurements: pose_models.c). A person without such a low keypoint is
   left as it is, and the model is not run. Returns 0, or a negative value when the run failed. */
/* Whether pose_refine_person would run the single-person model on the person (one of its shoulders,
   elbows, wrists or hips scores low). */
int pose_refine_wanted(const pose_person *person);

int pose_refine_person(pose_net *single, const pose_frame *frame, pose_person *person);

/* Intersection over union of two boxes. */
float pose_box_overlap(float ax1, float ay1, float ax2, float ay2, float bx1, float by1, float bx2, float by2);

#endif
