// The wave marker program (see water_wave.glsl).
#define WAVE_MARKER
#include "water_wave.glsl"
