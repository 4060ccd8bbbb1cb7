#define PASS_COMBINE
#include "post_camerabloom.glsl"
