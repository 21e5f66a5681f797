// A gamepad for the game's window tests, with no device under /dev/input: preloaded into the game, this
// library answers for /dev/input as if one common pad (a wired Xbox 360 controller) were plugged in.
//
// GLIMMERKILN_PAD_PIPE names a FIFO whose folder stands in for /dev/input: the folder is listed in its place
// and the FIFO, named event0 there, is opened in place of /dev/input/event0. The test writes the pad's
// input events (struct input_event) into the FIFO; the library answers the evdev queries about the device
// (its events, keys and axes, its id and name, each axis's range and current value) from what it read.
//
// Build: gcc -shared -fPIC -O2 -o padshim.so padshim.c -ldl
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <stdarg.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ioctl.h>
#include <sys/types.h>
#include <unistd.h>

#define DEVICE_DIR "/dev/input"
#define DEVICE_PATH "/dev/input/event0"

static const int keys[] = { BTN_A, BTN_B, BTN_X, BTN_Y, BTN_TL, BTN_TR, BTN_SELECT, BTN_START, BTN_MODE, BTN_THUMBL, BTN_THUMBR };
static const int axes[] = { ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y };

static int padFd = -1;
static struct input_absinfo absState[ABS_CNT];
static int absReady;

static const char* pipePath(void)
{
    const char* p = getenv("GLIMMERKILN_PAD_PIPE");
    return p && *p ? p : NULL;
}

static void initAxes(void)
{
    if (absReady) return;
    absReady = 1;
    for (size_t i = 0; i < sizeof axes / sizeof axes[0]; i++)
    {
        struct input_absinfo* a = &absState[axes[i]];
        memset(a, 0, sizeof *a);
        switch (axes[i])
        {
            case ABS_Z: case ABS_RZ: a->minimum = 0; a->maximum = 255; break;
            case ABS_HAT0X: case ABS_HAT0Y: a->minimum = -1; a->maximum = 1; break;
            default: a->minimum = -32768; a->maximum = 32767; a->fuzz = 16; a->flat = 128; break;
        }
    }
}

static void setBit(unsigned char* bits, size_t size, int bit)
{
    if ((size_t)bit / 8 < size) bits[bit / 8] |= (unsigned char)(1u << (bit % 8));
}

DIR* opendir(const char* name)
{
    static DIR* (*real)(const char*);
    if (!real) real = (DIR* (*)(const char*))dlsym(RTLD_NEXT, "opendir");
    const char* pipe = pipePath();
    if (pipe && strcmp(name, DEVICE_DIR) == 0)
    {
        // The FIFO's folder holds it as event0: listing it lists the pad.
        char folder[4096];
        strncpy(folder, pipe, sizeof folder - 1);
        folder[sizeof folder - 1] = 0;
        char* slash = strrchr(folder, '/');
        if (slash) *slash = 0;
        return real(slash ? (folder[0] ? folder : "/") : ".");
    }
    return real(name);
}

int open(const char* path, int flags, ...)
{
    static int (*real)(const char*, int, ...);
    if (!real) real = (int (*)(const char*, int, ...))dlsym(RTLD_NEXT, "open");
    mode_t mode = 0;
    if (flags & (O_CREAT | O_TMPFILE))
    {
        va_list ap;
        va_start(ap, flags);
        mode = va_arg(ap, mode_t);
        va_end(ap);
    }
    const char* pipe = pipePath();
    if (pipe && strcmp(path, DEVICE_PATH) == 0)
    {
        // Read and write: the pipe never reads as ended while the test is between writes.
        int fd = real(pipe, O_RDWR | O_NONBLOCK | (flags & O_CLOEXEC));
        if (fd >= 0)
        {
            initAxes();
            padFd = fd;
        }
        return fd;
    }
    return real(path, flags, mode);
}

int close(int fd)
{
    static int (*real)(int);
    if (!real) real = (int (*)(int))dlsym(RTLD_NEXT, "close");
    if (fd == padFd && fd >= 0) padFd = -1;
    return real(fd);
}

ssize_t read(int fd, void* buffer, size_t count)
{
    static ssize_t (*real)(int, void*, size_t);
    if (!real) real = (ssize_t (*)(int, void*, size_t))dlsym(RTLD_NEXT, "read");
    ssize_t n = real(fd, buffer, count);
    if (fd != padFd || fd < 0 || n <= 0) return n;
    // The axes' values are asked for after each report: keep them as the events set them.
    const struct input_event* e = buffer;
    for (ssize_t i = 0; i + (ssize_t)sizeof *e <= n; i += sizeof *e, e++)
        if (e->type == EV_ABS && e->code < ABS_CNT) absState[e->code].value = e->value;
    return n;
}

int ioctl(int fd, unsigned long request, ...)
{
    static int (*real)(int, unsigned long, ...);
    if (!real) real = (int (*)(int, unsigned long, ...))dlsym(RTLD_NEXT, "ioctl");
    va_list ap;
    va_start(ap, request);
    void* arg = va_arg(ap, void*);
    va_end(ap);
    if (fd != padFd || fd < 0) return real(fd, request, arg);

    unsigned type = _IOC_TYPE(request), nr = _IOC_NR(request);
    size_t size = _IOC_SIZE(request);
    if (type != 'E')
    {
        errno = ENOTTY;
        return -1;
    }
    if (request == EVIOCGID)
    {
        struct input_id* id = arg;
        id->bustype = BUS_USB;
        id->vendor = 0x045e;
        id->product = 0x028e;
        id->version = 0x0114;
        return 0;
    }
    if (request == EVIOCGVERSION)
    {
        *(int*)arg = EV_VERSION;
        return 0;
    }
    if (nr == _IOC_NR(EVIOCGNAME(0)) && _IOC_DIR(request) == _IOC_READ)
    {
        static const char name[] = "Microsoft X-Box 360 pad";
        size_t n = size < sizeof name ? size : sizeof name;
        memcpy(arg, name, n);
        if (n > 0) ((char*)arg)[n - 1] = 0;
        return (int)n;
    }
    if (nr >= _IOC_NR(EVIOCGBIT(0, 0)) && nr < _IOC_NR(EVIOCGBIT(EV_MAX, 0)) + 1)
    {
        unsigned ev = nr - _IOC_NR(EVIOCGBIT(0, 0));
        unsigned char* bits = arg;
        memset(bits, 0, size);
        if (ev == 0)
        {
            setBit(bits, size, EV_SYN);
            setBit(bits, size, EV_KEY);
            setBit(bits, size, EV_ABS);
        }
        else if (ev == EV_KEY)
            for (size_t i = 0; i < sizeof keys / sizeof keys[0]; i++) setBit(bits, size, keys[i]);
        else if (ev == EV_ABS)
            for (size_t i = 0; i < sizeof axes / sizeof axes[0]; i++) setBit(bits, size, axes[i]);
        return (int)size;
    }
    if (nr >= _IOC_NR(EVIOCGABS(0)) && nr < _IOC_NR(EVIOCGABS(0)) + ABS_CNT && _IOC_DIR(request) == _IOC_READ)
    {
        unsigned code = nr - _IOC_NR(EVIOCGABS(0));
        for (size_t i = 0; i < sizeof axes / sizeof axes[0]; i++)
            if ((unsigned)axes[i] == code)
            {
                memcpy(arg, &absState[code], sizeof absState[code]);
                return 0;
            }
        errno = EINVAL;
        return -1;
    }
    // The key, LED and switch states, force feedback and grabbing: a pad that has none of them.
    if (_IOC_DIR(request) == _IOC_READ && size > 0)
    {
        memset(arg, 0, size);
        return (int)size;
    }
    errno = EINVAL;
    return -1;
}
