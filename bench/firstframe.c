/*
 * firstframe: starts a program and times its first frame as the X server sees it.
 *
 *   firstframe [--linger S] [--idle S] [--log] [--shot FILE] -- PROGRAM [ARGS...]
 *
 * Before the program starts, a DAMAGE object on the root window is created (and the root's substructure is
 * watched for MapNotify), so every pixel the program puts on the screen reaches us as an event; what an
 * earlier program's end still repaints is let settle first, and nothing counts before a window is mapped. Printed on one
 * line, in seconds from just before the fork:
 *   map=     the first window mapped
 *   first=   the first damage after that (the first frame presented: nothing else draws on this display)
 * then, after --linger seconds more (default 1):
 *   rss_kb=  the program's peak resident memory so far (VmHWM)
 * and with --idle S, after the linger, over S more seconds:
 *   cpu=     CPU time of all its threads over that span, in per cent of one core
 *   fps=     frames presented a second over that span (damage bursts: events closer than 3 ms are one frame)
 * Then the program is ended (SIGTERM, SIGKILL after 3 s). Its output goes to /dev/null; with --log it is kept
 * and the times of the first damage events are printed to stderr. With --shot FILE, the mapped window's pixels
 * are read right after the first damage (before the program can present a second frame, as long as it draws
 * slower than the read) and written to FILE as a binary PPM: the picture of the first frame presented.
 * Exit status 1 when the program exits early or shows nothing within 60 s.
 */
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <errno.h>
#include <fcntl.h>
#include <poll.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

/* The DAMAGE client library's few declarations, so that only its shared library is needed to build. */
typedef XID Damage;
#define XDamageReportRawRectangles 0
#define XDamageNotify 0
extern Bool XDamageQueryExtension(Display *, int *, int *);
extern Status XDamageQueryVersion(Display *, int *, int *);
extern Damage XDamageCreate(Display *, Drawable, int);

static double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec + t.tv_nsec / 1e9;
}

/* utime + stime of the whole process, in seconds. */
static double cpu_seconds(pid_t pid)
{
    char path[64], buf[4096];
    snprintf(path, sizeof path, "/proc/%d/stat", (int)pid);
    FILE *f = fopen(path, "r");
    if (!f) return -1;
    size_t n = fread(buf, 1, sizeof buf - 1, f);
    fclose(f);
    buf[n] = 0;
    char *p = strrchr(buf, ')'); /* the command name may hold spaces */
    if (!p) return -1;
    unsigned long ut = 0, st = 0;
    /* after ')': state(3) ppid pgrp session tty tpgid flags minflt cminflt majflt cmajflt utime(14) stime(15) */
    if (sscanf(p + 2, "%*c %*d %*d %*d %*d %*d %*u %*u %*u %*u %*u %lu %lu", &ut, &st) != 2) return -1;
    return (double)(ut + st) / sysconf(_SC_CLK_TCK);
}

static long peak_rss_kb(pid_t pid)
{
    char path[64], line[256];
    snprintf(path, sizeof path, "/proc/%d/status", (int)pid);
    FILE *f = fopen(path, "r");
    if (!f) return -1;
    long kb = -1;
    while (fgets(line, sizeof line, f))
        if (sscanf(line, "VmHWM: %ld kB", &kb) == 1) break;
    fclose(f);
    return kb;
}

/* Writes the window's pixels (24-bit true colour) as a binary PPM; 0 on success. */
static int save_ppm(Display *dpy, Window w, const char *path)
{
    XWindowAttributes a;
    if (!XGetWindowAttributes(dpy, w, &a)) return -1;
    XImage *img = XGetImage(dpy, w, 0, 0, a.width, a.height, AllPlanes, ZPixmap);
    if (!img) return -1;
    FILE *f = fopen(path, "wb");
    if (!f) { XDestroyImage(img); return -1; }
    fprintf(f, "P6\n%d %d\n255\n", a.width, a.height);
    for (int y = 0; y < a.height; y++)
        for (int x = 0; x < a.width; x++) {
            unsigned long px = XGetPixel(img, x, y);
            unsigned char rgb[3] = { (px & img->red_mask) >> 16, (px & img->green_mask) >> 8, px & img->blue_mask };
            fwrite(rgb, 1, 3, f);
        }
    fclose(f);
    XDestroyImage(img);
    return 0;
}

static pid_t child;
static int child_gone(void)
{
    int status;
    return waitpid(child, &status, WNOHANG) == child;
}

static void end_child(void)
{
    if (child_gone()) return;
    kill(child, SIGTERM);
    for (int i = 0; i < 300; i++) {
        if (child_gone()) return;
        usleep(10000);
    }
    kill(child, SIGKILL);
    waitpid(child, NULL, 0);
}

int main(int argc, char **argv)
{
    double linger = 1, idle = 0;
    int log = 0, i = 1;
    const char *shot = NULL;
    for (; i < argc; i++) {
        if (!strcmp(argv[i], "--linger") && i + 1 < argc) linger = atof(argv[++i]);
        else if (!strcmp(argv[i], "--idle") && i + 1 < argc) idle = atof(argv[++i]);
        else if (!strcmp(argv[i], "--log")) log = 1;
        else if (!strcmp(argv[i], "--shot") && i + 1 < argc) shot = argv[++i];
        else if (!strcmp(argv[i], "--")) { i++; break; }
        else { fprintf(stderr, "firstframe: unknown option %s\n", argv[i]); return 2; }
    }
    if (i >= argc) {
        fprintf(stderr, "usage: firstframe [--linger S] [--idle S] [--log] [--shot FILE] -- PROGRAM [ARGS...]\n");
        return 2;
    }
    Display *dpy = XOpenDisplay(NULL);
    if (!dpy) { fprintf(stderr, "firstframe: cannot open the display\n"); return 2; }
    int damage_event, damage_error, major, minor;
    if (!XDamageQueryExtension(dpy, &damage_event, &damage_error) || !XDamageQueryVersion(dpy, &major, &minor)) {
        fprintf(stderr, "firstframe: the X server has no DAMAGE extension\n");
        return 2;
    }
    Window root = DefaultRootWindow(dpy);
    XSelectInput(dpy, root, SubstructureNotifyMask);
    XDamageCreate(dpy, root, XDamageReportRawRectangles);
    XSync(dpy, False);
    /* Let what an earlier program left settle (its window's end repaints the root): until 100 ms pass
       without an event, 2 s at the most. */
    for (double quiet = now(), until = now() + 2; now() < until && now() - quiet < 0.1;) {
        while (XPending(dpy)) { XEvent e; XNextEvent(dpy, &e); quiet = now(); }
        struct pollfd p = { ConnectionNumber(dpy), POLLIN, 0 };
        poll(&p, 1, 10);
    }

    double t0 = now();
    child = fork();
    if (child < 0) { perror("fork"); return 2; }
    if (child == 0) {
        close(ConnectionNumber(dpy));
        if (!log) {
            int null = open("/dev/null", O_WRONLY);
            dup2(null, 1);
            dup2(null, 2);
        }
        execvp(argv[i], argv + i);
        perror("firstframe: exec");
        _exit(127);
    }

    double map = -1, first = -1, last_damage = -1;
    Window mapped = 0;
    double idle_from = -1, idle_to = -1, cpu_from = 0, cpu_to = 0;
    long frames = 0, logged = 0, rss = -1;
    int fd = ConnectionNumber(dpy);
    for (;;) {
        double t = now();
        if (first < 0 && t - t0 > 60) { fprintf(stderr, "firstframe: no frame within 60 s\n"); end_child(); return 1; }
        if (first >= 0 && idle_from < 0 && t >= first + linger) {
            rss = peak_rss_kb(child);
            if (idle <= 0) break;
            idle_from = t;
            cpu_from = cpu_seconds(child);
            frames = 0;
        }
        if (idle_from >= 0 && t >= idle_from + idle) {
            idle_to = t;
            cpu_to = cpu_seconds(child);
            long r = peak_rss_kb(child);
            if (r > rss) rss = r;
            break;
        }
        if (child_gone()) { fprintf(stderr, "firstframe: %s exited early\n", argv[i]); return 1; }
        while (XPending(dpy)) {
            XEvent e;
            XNextEvent(dpy, &e);
            double te = now();
            if (e.type == MapNotify && map < 0) {
                map = te - t0;
                mapped = e.xmap.window;
            } else if (e.type == damage_event + XDamageNotify && map >= 0) {
                if (first < 0) {
                    first = te;
                    if (shot && save_ppm(dpy, mapped, shot) != 0) fprintf(stderr, "firstframe: cannot save %s\n", shot);
                }
                if (last_damage < 0 || te - last_damage > 0.003) frames++;
                last_damage = te;
                if (log && logged++ < 40) {
                    fprintf(stderr, "damage %.4f s\n", te - t0);
                }
            }
        }
        struct pollfd p = { fd, POLLIN, 0 };
        poll(&p, 1, 5);
    }
    end_child();
    printf("map=%.4f first=%.4f rss_kb=%ld", map, first - t0, rss);
    if (idle > 0) printf(" cpu=%.1f fps=%.1f", 100 * (cpu_to - cpu_from) / (idle_to - idle_from), frames / (idle_to - idle_from));
    printf("\n");
    return 0;
}
