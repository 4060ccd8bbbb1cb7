#define PASS_THRESHOLD
#include "post_camerabloom.glsl"
