/*
 * The pose library "wqncnn": persons and their keypoints in a camera frame, in two stages through ONNX
 * Runtime. The multi-person model, run on the whole frame letterboxed into its input, finds the
 * persons, their boxes and first keypoints; the single-person model, run on a square around each reported
 * person's box, refines that person's keypoints (a keypoint the first stage scores low is replaced when the
 * second scores it higher: it finds hands and arms that the multi-person model misses). The multi-person
 * model runs with a fixed intra-op thread count (WQNCNN_THREADS, fewer on a smaller machine); the two
 * persons' refinements run side by side, each on its own copy of the single-person model with half as many
 * threads (the small model gains little from more threads, so two runs side by side take about as long as
 * one).
 */
#include "wqncnn.h"
#include "pose_models.h"

#include <pthread.h>
#include <stddef.h>

/* The person score from which a person is reported. Measured on the fixture photos: a person in view
   scores 0.28 to 0.51 (the astronaut 0.51 alone at 512 by 512, 0.29 to 0.40 in a 1280 by 720 frame; the
   man with a camera 0.30 alone, 0.42 to 0.49 in a 1280 by 720 frame), while a plain background and a line
   drawing of a stick figure score below 0.0001. The person score runs well below a detector's box
   confidence, so the 0.5 the back-end passes as det_threshold would drop real persons; 0.15 keeps every
   photographed person with a margin of half its score. Filled cartoon figures with a head and limbs (the
   synthetic camera's) score 0.01 to 0.31 and are reported in some of their poses. */
#define WQNCNN_PERSON_SCORE_MIN 0.15f
/* Intra-op threads of each model. */
#define WQNCNN_THREADS 4
#define MAX_SIDE 16384

static pose_net multi;
static pose_net single[WQNCNN_MAX_PERSONS];
static float overlap_limit;

/* One person's refinement, run on a thread of its own for the second person. */
typedef struct {
    pose_net *net;
    const pose_frame *frame;
    pose_person *person;
    int result;
} refinement;

static void *refine(void *argument)
{
    refinement *job = argument;
    job->result = pose_refine_person(job->net, job->frame, job->person);
    return NULL;
}

WQNCNN_API int32_t stop_pose(void)
{
    pose_net_close(&multi);
    for (int i = 0; i < WQNCNN_MAX_PERSONS; i++) {
        pose_net_close(&single[i]);
    }
    return 0;
}

WQNCNN_API int32_t create_pose(const char *det_bin_path, const char *det_param_path,
                               const char *pose_bin_path, const char *pose_param_path,
                               float det_threshold, float nms_threshold)
{
    (void)det_threshold;
    stop_pose();
    if (det_bin_path == NULL || det_param_path == NULL || pose_bin_path == NULL || pose_param_path == NULL) {
        return POSE_OPEN_BAD_ARGUMENT;
    }
    int result = pose_net_open_multi(&multi, det_bin_path, WQNCNN_THREADS);
    for (int i = 0; i < WQNCNN_MAX_PERSONS && result == POSE_OPEN_OK; i++) {
        result = pose_net_open_single(&single[i], pose_bin_path, WQNCNN_THREADS / WQNCNN_MAX_PERSONS);
    }
    if (result == POSE_OPEN_OK && (pose_file_check(det_param_path) != 0 || pose_file_check(pose_param_path) != 0)) {
        result = POSE_OPEN_MISSING;
    }
    if (result != POSE_OPEN_OK) {
        stop_pose();
        return result;
    }
    overlap_limit = nms_threshold > 0.0f && nms_threshold <= 1.0f ? nms_threshold : 0.5f;
    return 0;
}

static void write_person(const pose_person *person, const pose_frame *frame, float *block)
{
    /* Picture y (from the top) to stored rows: with the bottom row stored first, the picture's top edge is
       the stored height. */
    float height = (float)frame->height;
    int flip = frame->bottom_first;
    block[0] = person->x1;
    block[1] = flip ? height - person->y2 : person->y1;
    block[2] = person->x2;
    block[3] = flip ? height - person->y1 : person->y2;
    block[4] = person->person_score;
    for (int k = 0; k < POSE_KEYPOINTS; k++) {
        block[5 + (3 * k)] = person->x[k];
        block[5 + (3 * k) + 1] = flip ? height - person->y[k] : person->y[k];
        block[5 + (3 * k) + 2] = person->score[k];
    }
}

WQNCNN_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format,
                            int32_t maxPose, float *points, int32_t flipY)
{
    if (multi.session == NULL || single[WQNCNN_MAX_PERSONS - 1].session == NULL) {
        return -1;
    }
    if (data == NULL || points == NULL || width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE ||
        format != WQNCNN_FORMAT_RGBA) {
        return -2;
    }
    int wanted = maxPose < 0 ? 0 : (maxPose > WQNCNN_MAX_PERSONS ? WQNCNN_MAX_PERSONS : maxPose);
    if (wanted == 0) {
        return 0;
    }

    pose_frame frame = {data, width, height, flipY != 0};
    pose_person persons[WQNCNN_MAX_PERSONS];
    int found = pose_find_persons(&multi, &frame, WQNCNN_PERSON_SCORE_MIN, overlap_limit, persons, wanted);
    if (found < 0) {
        return -3;
    }
    refinement jobs[WQNCNN_MAX_PERSONS];
    for (int i = 0; i < found; i++) {
        jobs[i] = (refinement){&single[i], &frame, &persons[i], 0};
    }
    pthread_t second;
    int side_by_side = found == 2 && pthread_create(&second, NULL, refine, &jobs[1]) == 0;
    for (int i = 0; i < found; i++) {
        if (i == 0 || !side_by_side) {
            refine(&jobs[i]);
        }
    }
    if (side_by_side) {
        pthread_join(second, NULL);
    }
    for (int i = 0; i < found; i++) {
        if (jobs[i].result != 0) {
            return -3;
        }
    }
    for (int i = 0; i < found; i++) {
        write_person(&persons[i], &frame, points + ((size_t)i * WQNCNN_PERSON_VALUES));
    }
    return found;
}
