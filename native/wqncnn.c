/*
 * The pose library "wqncnn": persons and their keypoints in a camera frame, in two stages through ONNX
 * Runtime. The multi-person model, run on the whole frame letterboxed into its input, finds the
 * persons, their boxes and first keypoints; the single-person model, run on a square around each reported
 * person's box, refines that person's keypoints (of the shoulders, elbows, wrists and hips, one the first
 * stage scores low is replaced where the second scores it clearly higher near the person: it finds hands
 * and arms that the multi-person model misses). Both models run with a fixed intra-op thread count
 * (WQNCNN_THREADS, fewer on a smaller machine). One person's refinement runs on its own copy of the
 * single-person model with as many threads; two persons' run side by side, each on a copy with half as many
 * threads (measured: the small model gains little from more threads, so two runs side by side take about
 * as long as one, 13 ms against 18 ms one after the other), the second on a helper thread that is made
 * once and waits between frames, not on a new thread per frame.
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
/* The single-person model for one person's refinement, and the two copies for two persons side by side. */
static pose_net single_alone;
static pose_net single_pair[WQNCNN_MAX_PERSONS];
static float overlap_limit;

/* One person's refinement. */
typedef struct {
    pose_net *net;
    const pose_frame *frame;
    pose_person *person;
    int result;
} refinement;

static void refine(refinement *job)
{
    job->result = pose_refine_person(job->net, job->frame, job->person);
}

/* The helper thread that runs the second person's refinement: it waits for a job, runs it, reports it done
   and waits again, until it is told to end. */
static pthread_mutex_t helper_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t helper_wake = PTHREAD_COND_INITIALIZER;
static pthread_t helper;
static int helper_running;
static int helper_ending;
static refinement *helper_job;

static void *helper_loop(void *argument)
{
    (void)argument;
    pthread_mutex_lock(&helper_lock);
    for (;;) {
        while (helper_job == NULL && !helper_ending) {
            pthread_cond_wait(&helper_wake, &helper_lock);
        }
        if (helper_job == NULL) {
            break;
        }
        refinement *job = helper_job;
        pthread_mutex_unlock(&helper_lock);
        refine(job);
        pthread_mutex_lock(&helper_lock);
        helper_job = NULL;
        pthread_cond_broadcast(&helper_wake);
    }
    pthread_mutex_unlock(&helper_lock);
    return NULL;
}

/* Hands a job to the helper thread (made on first use); 0 when there is no helper (then the caller runs it). */
static int helper_start(refinement *job)
{
    if (!helper_running) {
        helper_ending = 0;
        if (pthread_create(&helper, NULL, helper_loop, NULL) != 0) {
            return 0;
        }
        helper_running = 1;
    }
    pthread_mutex_lock(&helper_lock);
    helper_job = job;
    pthread_cond_broadcast(&helper_wake);
    pthread_mutex_unlock(&helper_lock);
    return 1;
}

static void helper_wait(void)
{
    pthread_mutex_lock(&helper_lock);
    while (helper_job != NULL) {
        pthread_cond_wait(&helper_wake, &helper_lock);
    }
    pthread_mutex_unlock(&helper_lock);
}

static void helper_end(void)
{
    if (!helper_running) {
        return;
    }
    pthread_mutex_lock(&helper_lock);
    helper_ending = 1;
    pthread_cond_broadcast(&helper_wake);
    pthread_mutex_unlock(&helper_lock);
    pthread_join(helper, NULL);
    helper_running = 0;
}

WQNCNN_API int32_t stop_pose(void)
{
    helper_end();
    pose_net_close(&multi);
    pose_net_close(&single_alone);
    for (int i = 0; i < WQNCNN_MAX_PERSONS; i++) {
        pose_net_close(&single_pair[i]);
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
    if (result == POSE_OPEN_OK) {
        result = pose_net_open_single(&single_alone, pose_bin_path, WQNCNN_THREADS);
    }
    for (int i = 0; i < WQNCNN_MAX_PERSONS && result == POSE_OPEN_OK; i++) {
        result = pose_net_open_single(&single_pair[i], pose_bin_path, WQNCNN_THREADS / WQNCNN_MAX_PERSONS);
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
    if (multi.session == NULL || single_pair[WQNCNN_MAX_PERSONS - 1].session == NULL) {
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
    /* Only the persons the single-person model may improve are refined: one alone on all the threads, two
       side by side. */
    refinement jobs[WQNCNN_MAX_PERSONS];
    int wanted_jobs = 0;
    for (int i = 0; i < found; i++) {
        jobs[i] = (refinement){NULL, &frame, &persons[i], 0};
        wanted_jobs += pose_refine_wanted(&persons[i]);
    }
    if (wanted_jobs == 2) {
        jobs[0].net = &single_pair[0];
        jobs[1].net = &single_pair[1];
        int side_by_side = helper_start(&jobs[1]);
        refine(&jobs[0]);
        if (side_by_side) {
            helper_wait();
        } else {
            refine(&jobs[1]);
        }
    } else {
        for (int i = 0; i < found; i++) {
            jobs[i].net = &single_alone;
            refine(&jobs[i]);
        }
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
