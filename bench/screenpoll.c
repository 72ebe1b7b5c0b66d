/*
 * Watches an X screen's pixels for the start-up bench.
 *
 *   screenpoll reference OUT SECONDS   waits until the screen shows something, watches it SECONDS more and writes
 *                                      the points of a grid that stayed the same through the last half of that
 *                                      time, with their colours (a blinking caret or a spinner drops out)
 *   screenpoll wait REF SECONDS        waits for a black screen (the last start's window gone), says "ready",
 *                                      then polls the screen every 2 ms and prints the time (microseconds since
 *                                      the epoch, as bash's EPOCHREALTIME) of the first poll at which every point
 *                                      of REF shows its colour; exits 1 after SECONDS without
 *   screenpoll snap OUT.ppm            writes the screen as it is now, to look at
 *
 * The display is $DISPLAY. The screen is read whole through shared memory when the server offers it.
 */
#define _POSIX_C_SOURCE 200809L
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <time.h>

/* One point in STEP pixels each way: 14,400 points on a 1280 x 720 screen, two rows on every line of text. */
#define STEP 8
/* Colour difference per channel still taken as the same colour. */
#define TOLERANCE 12

typedef struct {
    uint16_t x, y;
    uint8_t r, g, b, pad;
} Point;

static Display *display;
static XImage *image;
static XShmSegmentInfo shm;
static int width, height, with_shm;

static int64_t now_us(void) {
    struct timespec t;
    clock_gettime(CLOCK_REALTIME, &t);
    return (int64_t)t.tv_sec * 1000000 + t.tv_nsec / 1000;
}

static void sleep_us(long us) {
    struct timespec t = {us / 1000000, (us % 1000000) * 1000};
    nanosleep(&t, NULL);
}

static void open_screen(void) {
    display = XOpenDisplay(NULL);
    if (!display) {
        fprintf(stderr, "screenpoll: can't open the display %s\n", getenv("DISPLAY") ? getenv("DISPLAY") : "(unset)");
        exit(2);
    }
    int screen = DefaultScreen(display);
    width = DisplayWidth(display, screen);
    height = DisplayHeight(display, screen);
    if (XShmQueryExtension(display)) {
        image = XShmCreateImage(display, DefaultVisual(display, screen), DefaultDepth(display, screen), ZPixmap, NULL,
                                &shm, width, height);
        shm.shmid = shmget(IPC_PRIVATE, (size_t)image->bytes_per_line * image->height, IPC_CREAT | 0600);
        shm.shmaddr = image->data = shmat(shm.shmid, NULL, 0);
        shm.readOnly = False;
        with_shm = XShmAttach(display, &shm);
        XSync(display, False);
        shmctl(shm.shmid, IPC_RMID, NULL);
        if (!with_shm) {
            shmdt(shm.shmaddr);
            image->data = NULL;
            XDestroyImage(image);
            image = NULL;
        }
    }
}

static void grab(void) {
    Window root = DefaultRootWindow(display);
    if (with_shm) {
        XShmGetImage(display, root, image, 0, 0, AllPlanes);
    } else {
        if (image) {
            XDestroyImage(image);
        }
        image = XGetImage(display, root, 0, 0, width, height, AllPlanes, ZPixmap);
    }
}

/* A 24-bit TrueColor screen, as Xvfb's -screen WxHx24 makes. */
static void colour(int x, int y, uint8_t *r, uint8_t *g, uint8_t *b) {
    unsigned long pixel = XGetPixel(image, x, y);
    *r = (pixel >> 16) & 0xff;
    *g = (pixel >> 8) & 0xff;
    *b = pixel & 0xff;
}

static int near(uint8_t a, uint8_t b) { return abs((int)a - (int)b) <= TOLERANCE; }

static int shows_anything(void) {
    for (int y = 0; y < height; y += STEP) {
        for (int x = 0; x < width; x += STEP) {
            uint8_t r, g, b;
            colour(x, y, &r, &g, &b);
            if (r | g | b) {
                return 1;
            }
        }
    }
    return 0;
}

static int reference(const char *out, double seconds) {
    int columns = (width + STEP - 1) / STEP, rows = (height + STEP - 1) / STEP, count = columns * rows;
    Point *points = calloc(count, sizeof *points);
    uint8_t *stable = calloc(count, 1);
    int64_t deadline = now_us() + 60 * 1000000LL;
    do {
        if (now_us() > deadline) {
            fprintf(stderr, "screenpoll: the screen stayed black for a minute\n");
            return 1;
        }
        sleep_us(20000);
        grab();
    } while (!shows_anything());

    int64_t started = now_us(), watched = (int64_t)(seconds * 1e6), half = started + watched / 2;
    int first = 1;
    while (now_us() < started + watched) {
        int settling = now_us() < half;
        grab();
        for (int i = 0; i < count; i++) {
            Point *p = &points[i];
            uint8_t r, g, b;
            p->x = (i % columns) * STEP;
            p->y = (i / columns) * STEP;
            colour(p->x, p->y, &r, &g, &b);
            if (first || settling) {
                stable[i] = 1;
            } else if (!near(r, p->r) || !near(g, p->g) || !near(b, p->b)) {
                stable[i] = 0;
            }
            p->r = r, p->g = g, p->b = b;
        }
        first = 0;
        sleep_us(20000);
    }

    FILE *file = fopen(out, "wb");
    if (!file) {
        perror(out);
        return 2;
    }
    int kept = 0;
    for (int i = 0; i < count; i++) {
        if (stable[i]) {
            fwrite(&points[i], sizeof points[i], 1, file);
            kept++;
        }
    }
    fclose(file);
    fprintf(stderr, "screenpoll: %d of %d points held still\n", kept, count);
    return 0;
}

static int wait_for(const char *ref, double seconds) {
    FILE *file = fopen(ref, "rb");
    if (!file) {
        perror(ref);
        return 2;
    }
    fseek(file, 0, SEEK_END);
    long count = ftell(file) / (long)sizeof(Point);
    rewind(file);
    Point *points = malloc((count ? count : 1) * sizeof *points);
    if (fread(points, sizeof *points, count, file) != (size_t)count || count == 0) {
        fprintf(stderr, "screenpoll: %s holds no points\n", ref);
        return 2;
    }
    fclose(file);

    int64_t deadline = now_us() + 10 * 1000000LL;
    for (grab(); shows_anything(); grab()) {
        if (now_us() > deadline) {
            fprintf(stderr, "screenpoll: the screen didn't go black\n");
            return 1;
        }
        sleep_us(2000);
    }
    printf("ready\n");
    fflush(stdout);
    deadline = now_us() + (int64_t)(seconds * 1e6);
    /* The first point that didn't match is tried first next time: most polls end at once. */
    long from = 0;
    while (now_us() < deadline) {
        int64_t polled = now_us();
        grab();
        long i, n;
        for (n = 0, i = from; n < count; n++, i = (i + 1) % count) {
            uint8_t r, g, b;
            colour(points[i].x, points[i].y, &r, &g, &b);
            if (!near(r, points[i].r) || !near(g, points[i].g) || !near(b, points[i].b)) {
                break;
            }
        }
        if (n == count) {
            printf("%lld\n", (long long)polled);
            return 0;
        }
        from = i;
        int64_t next = polled + 2000 - now_us();
        if (next > 0) {
            sleep_us(next);
        }
    }
    fprintf(stderr, "screenpoll: the screen didn't show the reference within %.0f s\n", seconds);
    return 1;
}

static int snap(const char *out) {
    grab();
    FILE *file = fopen(out, "wb");
    if (!file) {
        perror(out);
        return 2;
    }
    fprintf(file, "P6\n%d %d\n255\n", width, height);
    for (int y = 0; y < height; y++) {
        for (int x = 0; x < width; x++) {
            uint8_t rgb[3];
            colour(x, y, &rgb[0], &rgb[1], &rgb[2]);
            fwrite(rgb, 3, 1, file);
        }
    }
    fclose(file);
    return 0;
}

int main(int argc, char **argv) {
    if (argc == 4 && !strcmp(argv[1], "reference")) {
        open_screen();
        return reference(argv[2], atof(argv[3]));
    }
    if (argc == 4 && !strcmp(argv[1], "wait")) {
        open_screen();
        return wait_for(argv[2], atof(argv[3]));
    }
    if (argc == 3 && !strcmp(argv[1], "snap")) {
        open_screen();
        return snap(argv[2]);
    }
    fprintf(stderr, "usage: screenpoll reference OUT SECONDS | wait REF SECONDS | snap OUT.ppm\n");
    return 2;
}
